/*
 * Lays out the guild window and returns the GuildManager that holds its parts. Build works from
 * top to bottom: the strip of facts, then a split with the member list on the left and the notice,
 * officer editor, alias and alliances on the right, then the bottom buttons. Members, position
 * cards and alliances are handed over as templates, so their rows are made later under the parents
 * set here. The code creates and connects the controls; apart from Close, it attaches no click
 * listeners itself.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>
/// The guild page opened from the menu: the guild's facts and logo, the member rows, the notice (or, in its
/// place, the officer editor with its position cards), the own alias, the alliances and the Quit button.
/// </summary>
public static class GuildWindow
{
    private static readonly Vector2 WindowSize = new(1100f, 680f);
    // A row holds a small button and a line of body text.
    private const float RowHeight = 46f, CellWidth = 150f;

    /// <summary>
    /// The manager goes on the dialog's own object and its fields are filled as the parts are made.
    /// Officers reads one of those fields back, so the notice has to be built before it.
    /// </summary>
    public static GuildManager Build(Transform root, InGameController world)
    {
        var screen = Theme.Dialog(root, "Guild", WindowSize, out var body, Theme.Gap, 20);
        screen.AddComponent<EscapeCloses>();
        var guild = screen.AddComponent<GuildManager>();

        // Facts: logo, name, number, President, members, rank.
        var facts = Theme.Strip(body, "Facts", 64f, Theme.Gap);
        guild.logo = Theme.Box(facts.Transform, "Logo", Theme.Lit);
        Theme.Size(guild.logo.SceneObject, 56f, 56f);
        // Like the other small buttons in this window, it is handed over without a listener; what
        // a click does is up to the component that holds it.
        guild.editLogo = SmallButton(facts, "EditLogo", "Logo");
        guild.guildName = Cell(facts, "Name", 220f, LabelKind.Accent);
        Caption(facts, "No.");
        guild.id = Cell(facts, "Id", 80f);
        Caption(facts, "President");
        guild.leader = Cell(facts, "Leader", 150f);
        Caption(facts, "Members");
        guild.noMembers = Cell(facts, "Count", 50f);
        Caption(facts, "Rank");
        guild.rank = Cell(facts, "Rank", 40f);

        var split = Theme.Grow(Theme.Node(body, "Split"), 1f, 1f);
        // Without forced width the member column keeps its 520 and the side column, which has the
        // growth share, takes what is left.
        Theme.Line(split, 16f, 0, TextAnchor.UpperLeft).ChildForceExpandWidth = false;

        // Left: the member rows.
        var left = Theme.Size(Theme.Node(split.Transform, "Members"), 520f);
        Theme.Column(left, 4f, 0, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        var list = Theme.Grow(Theme.Node(left.Transform, "List"), 1f, 1f);
        Theme.Column(list, 4f, 0, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        guild.members = list.Transform;
        // The lambda passes on the parent given at instantiation. The row builders need a real
        // one, hence the null-forgiving mark.
        guild.guildPanel = new Template(parent => MemberRow(parent!));

        // Right: the notice, which gives way to the officer editor, the alias and the alliances.
        var right = Theme.Grow(Theme.Node(split.Transform, "Side"), 1f, 1f);
        Theme.Column(right, Theme.Gap, 0, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        var notice = Theme.Node(right.Transform, "Notice");
        Theme.Column(notice, 4f, 0, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        // Kept as a whole so that caption, field and buttons can be hidden together when the
        // officer editor takes their place.
        guild.noticePanel = notice;
        Theme.Label(notice.Transform, "NoticeCaption", "Notice", LabelKind.Muted, TextAnchor.MiddleLeft);
        guild.notice = Theme.Field(notice.Transform, "NoticeField");
        // The notice opens for reading: the field is locked and Save is hidden, leaving Edit as
        // the visible button. The alias below starts in the same state. Keep lock and buttons in
        // step when changing either.
        guild.notice.ReadOnly = true;
        Theme.Size(guild.notice.SceneObject, -1f, 90f);
        var noticeButtons = Theme.Strip(notice.Transform, "NoticeButtons", Theme.SmallButtonHeight, Theme.Gap);
        guild.editNotice = SmallButton(noticeButtons, "EditNotice", "Edit");
        guild.updateNotice = SmallButton(noticeButtons, "UpdateNotice", "Save");
        guild.updateNotice.SceneObject.SetActive(false);

        // Must follow the assignment of noticePanel, because Officers copies that reference into
        // the editor. Called earlier, it would copy an empty one.
        guild.officerManager = Officers(right.Transform, guild);

        var aliasRow = Theme.Strip(right.Transform, "Alias", Theme.FieldHeight, Theme.Gap);
        Theme.Size(Theme.Label(aliasRow.Transform, "AliasCaption", "Your title", LabelKind.Muted, TextAnchor.MiddleLeft).SceneObject, 110f);
        guild.alias = Theme.Field(aliasRow.Transform, "AliasField");
        guild.alias.ReadOnly = true;
        Theme.Grow(guild.alias.SceneObject, 1f, 0f);
        guild.editAlias = SmallButton(aliasRow, "EditAlias", "Edit");
        guild.updateAlias = SmallButton(aliasRow, "UpdateAlias", "Save");
        guild.updateAlias.SceneObject.SetActive(false);

        guild.allianceManager = Alliances(right.Transform);

        var buttons = Theme.Strip(body, "Buttons", Theme.ButtonHeight);
        var (quit, quitCaption, _) = Theme.Button(buttons.Transform, "Quit", "Resign", ButtonKind.Danger);
        Theme.Size(quit.SceneObject, 160f);
        guild.quit = quit;
        // The caption is handed over with the button, so the wording can be changed without
        // searching the button's children. It starts as "Resign".
        guild.quitCaption = quitCaption;
        var close = Theme.Size(Theme.Button(buttons.Transform, "Close", "Close", ButtonKind.Secondary).Button.SceneObject, 140f).GetComponent<Button>()!;
        // Hides the window without destroying it, so the filled manager remains for the next
        // opening.
        close.OnClick.AddListener(() => screen.SetActive(false));
        return guild;
    }

    /// <summary>
    /// Builds the officer editor in the same column as the notice. It holds both the guild manager
    /// and the notice panel, which lets it trade places with the notice.
    /// </summary>
    private static GuildOfficerManager Officers(Transform parent, GuildManager guild)
    {
        var o = Theme.Node(parent, "Officers");
        Theme.Column(o, 4f, 0, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        var editor = o.AddComponent<GuildOfficerManager>();
        editor.guildManager = guild;
        editor.noticePanel = guild.noticePanel;
        var swiper = Theme.Strip(o.Transform, "Swiper", 120f, Theme.Gap);
        editor.previous = SmallButton(swiper, "Previous", "<");
        var cards = Theme.Grow(Theme.Node(swiper.Transform, "Cards"), 1f, 1f);
        Theme.Column(cards, 0f, 0, TextAnchor.MiddleCenter);
        editor.cards = cards.Transform;
        // Cards are made from this template under the Cards node, between the two arrow buttons.
        editor.guildOfficer = new Template(p => Card(p!));
        editor.next = SmallButton(swiper, "Next", ">");
        // Allowed to wrap, unlike a one-line label, since the details may run longer than the
        // column is wide.
        editor.details = Theme.Label(o.Transform, "Details", "", LabelKind.Body, TextAnchor.UpperLeft, oneLine: false);
        var actions = Theme.Strip(o.Transform, "Actions", Theme.SmallButtonHeight, Theme.Gap);
        editor.update = SmallButton(actions, "Promote", "Appoint");
        editor.kick = SmallButton(actions, "Kick", "Kick");
        editor.back = SmallButton(actions, "Back", "Back");
        // Inactive at first, so it takes no room in the column and the notice shows in its place.
        o.SetActive(false);
        return editor;
    }

    /// <summary>
    /// One position card, 260 by 110, which fits the 120 high swiper strip.
    /// </summary>
    private static SceneObject Card(Transform parent)
    {
        var face = Theme.Box(parent, "Card", Theme.TabFace);
        var o = face.SceneObject;
        Theme.Size(o, 260f, 110f);
        Theme.Column(o, 2f, 8, TextAnchor.MiddleCenter);
        var card = o.AddComponent<GuildOfficer>();
        card.button = o.AddComponent<Button>();
        // The whole card is the button, so its face is the graphic that reacts to pointer states.
        card.button.TargetGraphic = face;
        card.image = Theme.Box(o.Transform, "Badge", Theme.Lit);
        Theme.Size(card.image.SceneObject, 40f, 40f);
        card.position = Theme.Label(o.Transform, "Title", "", LabelKind.Accent);
        card.description = Theme.Label(o.Transform, "Description", "", LabelKind.Small);
        return o;
    }

    /// <summary>
    /// The manager sits on the Alliances node, while its rows go under a separate Rows node, which
    /// keeps the caption and the Offer button out of the list's parent.
    /// </summary>
    private static AllianceManager Alliances(Transform parent)
    {
        var o = Theme.Node(parent, "Alliances");
        Theme.Column(o, 4f, 0, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        var alliances = o.AddComponent<AllianceManager>();
        var top = Theme.Strip(o.Transform, "Top", Theme.SmallButtonHeight, Theme.Gap);
        Theme.Size(Theme.Label(top.Transform, "Caption", "Alliances", LabelKind.Muted, TextAnchor.MiddleLeft).SceneObject, 140f);
        alliances.addButton = SmallButton(top, "AddAlliance", "Offer");
        var rows = Theme.Node(o.Transform, "Rows");
        Theme.Column(rows, 4f, 0, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        alliances.contents = rows.Transform;
        alliances.alliancePanel = new Template(p => AllianceRow(p!));
        return alliances;
    }

    /// <summary>
    /// One allied guild: logo, name and the End button. It shares the member rows' height, so both
    /// lists look alike.
    /// </summary>
    private static SceneObject AllianceRow(Transform parent)
    {
        var o = Theme.Strip(parent, "Alliance", RowHeight, Theme.Gap);
        var row = o.AddComponent<AlliancePanel>();
        row.logo = Theme.Box(o.Transform, "Logo", Theme.Lit);
        Theme.Size(row.logo.SceneObject, 32f, 32f);
        row.guildName = Cell(o, "Name", 220f);
        row.remove = SmallButton(o, "Remove", "End");
        return o;
    }

    private static SceneObject MemberRow(Transform parent)
    {
        // Starts in the unfocused colour that GuildPanel defines; the same box is handed to the
        // row as its background, so it can be recoloured there.
        var bg = Theme.Box(parent, "Member", GuildPanel.Unfocused);
        var o = bg.SceneObject;
        Theme.Size(o, -1f, RowHeight);
        Theme.Line(o, Theme.Gap, 4, TextAnchor.MiddleLeft).ChildForceExpandWidth = false;
        var row = o.AddComponent<GuildPanel>();
        row.background = bg;
        row.position = Theme.Box(o.Transform, "Badge", Theme.Lit);
        Theme.Size(row.position.SceneObject, 28f, 28f);
        row.guildName = Cell(o, "Name", CellWidth);
        row.positionName = Cell(o, "Position", CellWidth);
        row.level = Cell(o, "Level", 50f);
        row.action = SmallButton(o, "Edit", "Edit");
        return o;
    }

    /// <summary>
    /// The object name is the text plus "Caption", so "Rank" gives "RankCaption" and does not clash
    /// with the value cell named "Rank" in the same strip.
    /// </summary>
    private static void Caption(SceneObject row, string text)
        => Theme.Size(Theme.Label(row.Transform, text + "Caption", text, LabelKind.Muted, TextAnchor.MiddleRight).SceneObject, 90f);

    /// <summary>
    /// An empty label of fixed width. Since the width does not follow the text, the columns line up
    /// from row to row once the values are filled in.
    /// </summary>
    private static Text Cell(SceneObject row, string name, float width, LabelKind kind = LabelKind.Body)
    {
        var t = Theme.Label(row.Transform, name, "", kind, TextAnchor.MiddleLeft);
        Theme.Size(t.SceneObject, width);
        return t;
    }

    /// <summary>
    /// Fixed at 100 wide whatever the caption, so "&lt;" takes as much room as "Appoint". Count
    /// that width when adding one to a row.
    /// </summary>
    private static Button SmallButton(SceneObject row, string name, string caption)
    {
        var b = Theme.Button(row.Transform, name, caption, ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        Theme.Size(b.SceneObject, 100f, Theme.SmallButtonHeight);
        return b;
    }
}
