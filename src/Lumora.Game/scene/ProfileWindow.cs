/*
 * Builds the character dialog: a row of tabs over four stacked pages for stats, friends, emotes
 * and history, with a Close button below. Build makes the empty pages first, then has BuildStats,
 * BuildFriends, BuildEmotes and HistoryPage fill them by index. Each builder adds a manager to its
 * page and assigns the widgets to that manager's fields, and friend rows and emote buttons are
 * templates used later. The managers are gathered on CharacterManager, and the stats and emote
 * managers are also published on the world, where the emote wheel finds its target.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>
/// The character panel opened from the menu: a tab header over three pages, the stats with the stat point
/// steppers, the friend list with the add-by-id field, and the emote page with the wheel's slots.
/// </summary>
public static class ProfileWindow
{
    private static readonly Vector2 WindowSize = new(1000f, 620f);
    /// <summary>
    /// FriendRowHeight applies to the friend list, the other three to the lines of the stats page.
    /// </summary>
    private const float RowHeight = 30f, NameWidth = 150f, ValueWidth = 110f, FriendRowHeight = 40f;
    /// <summary>
    /// The order matters: Build uses each name's index for its tab, its page and the content placed
    /// in it.
    /// </summary>
    public static readonly string[] TabNames = { "Stats", "Friends", "Emotes", "History" };
    /// <summary>
    /// Shared by the emote page and the ring in PartyWindow, so both change together. The ring
    /// spaces itself for any count, but the emote page lays its buttons out in two equal rows and
    /// needs an even number.
    /// </summary>
    public const int WheelSlots = 8;

    public static StatsManager Build(Transform root, InGameController world)
    {
        var screen = Theme.Dialog(root, "Profile", WindowSize, out var body, Theme.Gap, 20);
        screen.AddComponent<EscapeCloses>();
        var hub = screen.AddComponent<CharacterManager>();
        hub.window = screen;
        world.characterManager = hub;

        var headerRow = Theme.Strip(body, "Tabs", Theme.TabHeight, 0f);
        var header = headerRow.AddComponent<SkillHeader>();
        header.isMultiple = false;
        header.enabledColor = Theme.Chosen;
        header.disabledColor = Theme.TabFace;
        // These flags and colours are set before the images and pages are handed over below.
        header.dontReset = true;
        var pagesArea = Theme.Grow(Theme.Node(body, "Pages"));
        var images = new Image[TabNames.Length];
        var pages = new SceneObject[TabNames.Length];
        for (int i = 0; i < TabNames.Length; i++)
        {
            // The tab's own Image is kept, since the header marks the chosen tab with the two
            // colours given above.
            images[i] = Theme.Tab(headerRow.Transform, TabNames[i] + "Tab", TabNames[i]).SceneObject.GetComponent<Image>()!;
            pages[i] = Theme.Stretched(pagesArea.Transform, TabNames[i]);
            // The column added here is required by BuildStats, which fetches the page's
            // VerticalLayoutGroup and would fail without it.
            Theme.Column(pages[i], Theme.Gap, 0, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        }
        // Both arrays are in TabNames order, so images[i] is the tab of singleTabs[i].
        header.images = images;
        header.singleTabs = pages;
        hub.skillHeader = header;

        // The page numbers are written out by hand. Moving a name in TabNames without changing
        // them would put content under the wrong tab, and a fifth name would get an empty page.
        var stats = BuildStats(pages[0], world);
        hub.statsManager = stats;
        hub.friendManager = BuildFriends(pages[1]);
        hub.emoteManager = BuildEmotes(pages[2]);
        // Published for the wheel, whose listener reads world.emoteManager each time a slot is
        // played.
        world.emoteManager = hub.emoteManager;
        // The wheel is left inactive when built, so the search has to include inactive objects. If
        // the wheel does not exist yet this gives null, and PartyWindow sets the link when it
        // builds the wheel.
        hub.emoteManager.sliderWheel = world.SceneObject.GetComponentInChildren<SliderWheel>(true);
        HistoryPage.Build(pages[3]);

        var buttons = Theme.Strip(body, "Buttons", Theme.ButtonHeight);
        // Size returns the scene object and not the button, hence the second lookup.
        var close = Theme.Size(Theme.Button(buttons.Transform, "Close", "Close", ButtonKind.Secondary).Button.SceneObject, 140f).GetComponent<Button>()!;
        close.OnClick.AddListener(() => screen.SetActive(false));
        world.statsManager = stats;
        return stats;
    }

    private static StatsManager BuildStats(SceneObject page, InGameController world)
    {
        var stats = page.AddComponent<StatsManager>();
        // Null when the world's object carries no UINotificationManager.
        stats.pins = world.SceneObject.GetComponent<UINotificationManager>();
        var layout = page.GetComponent<VerticalLayoutGroup>()!;
        // Overrides the setting Build gave every page, for this page alone.
        layout.ChildForceExpandHeight = true;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        var columns = Theme.Grow(Theme.Node(page.Transform, "Columns"));
        // Three columns of 260 with two gaps of 24 take 828, which fits the 1000 wide window.
        Theme.Line(columns, 24f, 0, TextAnchor.UpperCenter);
        var first = Column(columns.Transform, "Primary");
        // Just the captions of STR, AGI and INT are kept, in that order, so the manager can reach
        // them; the other rows discard theirs.
        var names = new Text[3];
        // Row returns the value text at the right, empty until the manager fills it.
        stats.strength = Row(first, "Strength", "STR", out names[0]);
        stats.agility = Row(first, "Agility", "AGI", out names[1]);
        stats.intelligence = Row(first, "Intelligence", "INT", out names[2]);
        stats.statNames = names;
        stats.vit = Row(first, "Vitality", "VIT", out _);
        stats.stats = Row(first, "Free", "Free points", out _);
        stats.maxHealth = Row(first, "MaxHealth", "Health", out _);
        stats.maxMana = Row(first, "MaxMana", "Mana", out _);
        stats.meritPts = Row(first, "Merit", "Merit", out _);

        var second = Column(columns.Transform, "Derived");
        stats.physicalDamage = Row(second, "PhysicalDamage", "Damage", out _);
        stats.magicalDamage = Row(second, "MagicalDamage", "Energy", out _);
        stats.armor = Row(second, "Armor", "Armour", out _);
        stats.magicArmor = Row(second, "MagicArmor", "Magic armour", out _);
        stats.speed = Row(second, "Speed", "Speed", out _);
        stats.attackSpeed = Row(second, "AttackSpeed", "Attack speed", out _);
        stats.hitRate = Row(second, "HitRate", "Hit rate", out _);
        stats.critRate = Row(second, "CritRate", "Critical rate", out _);
        stats.avoid = Row(second, "Avoid", "Evasion", out _);
        stats.range = Row(second, "Range", "Range", out _);

        var third = Column(columns.Transform, "Identity");
        stats.school = Row(third, "School", "School", out _);
        stats.Class = Row(third, "Class", "Class", out _);
        stats.gender = Row(third, "Gender", "Gender", out _);
        stats.fire = Row(third, "Fire", "Fire", out _);
        stats.elec = Row(third, "Elec", "Electric", out _);
        stats.wind = Row(third, "Wind", "Wind", out _);
        stats.ice = Row(third, "Ice", "Ice", out _);
        stats.poison = Row(third, "Poison", "Poison", out _);

        // The steppers for the free points, in the order of the stats, and the button that sends them.
        Theme.Size(Theme.Label(page.Transform, "AllocateCaption", "Spend free points: STR, AGI, INT, VIT", LabelKind.Muted, TextAnchor.MiddleLeft).SceneObject, -1f, 30f);
        var steppers = Theme.Strip(page.Transform, "Allocate", Theme.FieldHeight, Theme.Gap);
        // The fields are told apart by position: inputFields[0] is STR, then AGI, INT and VIT. The
        // caption above lists the same order, so change both together.
        foreach (var name in new[] { "Str", "Agi", "Int", "Vit" })
        {
            var field = InputNumberField.Build(steppers.Transform, 0, 0, name);
            Theme.Size(field.SceneObject, 200f, Theme.FieldHeight);
            // The list is appended to, so running this twice on one manager would leave eight
            // fields.
            stats.inputFields.Add(field);
        }
        var update = Theme.Button(steppers.Transform, "Update", "Add", ButtonKind.Primary, Theme.FieldHeight).Button;
        Theme.Size(update.SceneObject, 120f, Theme.FieldHeight);
        stats.updateButton = update;
        return stats;
    }

    private static FriendManager BuildFriends(SceneObject page)
    {
        var friends = page.AddComponent<FriendManager>();
        var top = Theme.Strip(page.Transform, "Own", Theme.FieldHeight, Theme.Gap);
        Theme.Size(Theme.Label(top.Transform, "IdCaption", "Your number:", LabelKind.Muted, TextAnchor.MiddleLeft).SceneObject, 150f);
        friends.myId = Theme.Label(top.Transform, "MyId", "", LabelKind.Body, TextAnchor.MiddleLeft);
        Theme.Size(friends.myId.SceneObject, 120f);
        friends.myCh = Theme.Label(top.Transform, "MyCh", "", LabelKind.Body, TextAnchor.MiddleLeft);
        Theme.Size(friends.myCh.SceneObject, 90f);
        friends.characterField = Theme.Field(top.Transform, "CharacterField");
        Theme.Grow(friends.characterField.SceneObject, 1f, 0f);
        var add = Theme.Button(top.Transform, "AddFriend", "Add friend", ButtonKind.Primary, Theme.FieldHeight).Button;
        Theme.Size(add.SceneObject, 150f, Theme.FieldHeight);
        // The field is assigned before this, and Invite is bound to the manager itself, so it
        // takes no argument from the button.
        add.OnClick.AddListener(friends.Invite);
        // The captions over the rows' cells, as wide as they are.
        var captions = Theme.Strip(page.Transform, "Captions", 30f, Theme.Gap);
        // Uses the same gap and inset as FriendRow, without stretching, so that the captions stay
        // above their cells.
        Theme.Line(captions, Theme.Gap, 4, TextAnchor.MiddleLeft).ChildForceExpandWidth = false;
        // An empty node as wide as a row's online dot, which shifts the captions over the right
        // cells.
        Theme.Size(Theme.Node(captions.Transform, "Dot"), 16f, 16f);
        // These widths repeat the ones FriendRow passes to Cell, in the same order; a change to
        // one has to be made in the other. The three buttons at a row's end have no caption.
        foreach (var (caption, width) in new[] { ("Number", 90f), ("Name", 150f), ("Class", 90f), ("Level", 50f), ("School", 110f), ("Channel", 80f) })
            Theme.Size(Theme.Label(captions.Transform, caption, caption, LabelKind.Muted, TextAnchor.MiddleLeft).SceneObject, width);
        var list = Theme.Grow(Theme.Node(page.Transform, "List"), 1f, 1f);
        // Rows keep their own height and gather at the top, so a short list is not spread over the
        // page.
        Theme.Column(list, 4f, 0, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        // Sibling 0 is a spacer: online friends move to place 1, under it.
        Theme.Size(Theme.Node(list.Transform, "Top"), -1f, 0f);
        friends.list = list.Transform;
        // Each friend gets a fresh row from this template, made under the parent passed in.
        friends.friendPanel = new Template(parent => FriendRow(parent!));
        return friends;
    }

    private static SceneObject FriendRow(Transform parent)
    {
        var bg = Theme.Box(parent, "Friend", FriendPanel.Unfocused);
        var o = bg.SceneObject;
        Theme.Size(o, -1f, FriendRowHeight);
        Theme.Line(o, Theme.Gap, 4, TextAnchor.MiddleLeft).ChildForceExpandWidth = false;
        var row = o.AddComponent<FriendPanel>();
        row.bg = bg;
        // The whole row is a button as well as the three at its end, with the background as the
        // graphic that reacts.
        row.button = o.AddComponent<Button>();
        row.button.TargetGraphic = bg;
        var dot = Theme.Box(o.Transform, "Online", Theme.Track);
        Theme.Size(dot.SceneObject, 16f, 16f);
        Theme.Fill(Theme.Box(dot.Transform, "On", Theme.SignalGood).SceneObject);
        row.online = dot.SceneObject;
        // Cells are added from left to right in caption order, since the layout follows the order
        // of creation.
        row.friendId = Cell(o, "Id", 90f);
        row.friendName = Cell(o, "Name", 150f);
        row.hero = Cell(o, "Class", 90f);
        row.level = Cell(o, "Level", 50f);
        row.school = Cell(o, "School", 110f);
        row.channel = Cell(o, "Channel", 80f);
        row.chat = SmallButton(o, "Whisper", "Whisper");
        row.unfriend = SmallButton(o, "Unfriend", "Unfriend");
        row.teleport = SmallButton(o, "Teleport", "Teleport");
        return o;
    }

    private static Text Cell(SceneObject row, string name, float width)
    {
        var t = Theme.Label(row.Transform, name, "", LabelKind.Body, TextAnchor.MiddleLeft);
        Theme.Size(t.SceneObject, width);
        return t;
    }

    private static Button SmallButton(SceneObject row, string name, string caption)
    {
        var b = Theme.Button(row.Transform, name, caption, ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        Theme.Size(b.SceneObject, 100f, Theme.SmallButtonHeight);
        return b;
    }

    private static EmoteManager BuildEmotes(SceneObject page)
    {
        var emotes = page.AddComponent<EmoteManager>();
        var split = Theme.Grow(Theme.Node(page.Transform, "Split"), 1f, 1f);
        Theme.Line(split, 24f, 0, TextAnchor.UpperLeft).ChildForceExpandWidth = false;
        var lists = Theme.Size(Theme.Node(split.Transform, "Owned"), 420f);
        Theme.Column(lists, Theme.Gap, 0, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        Theme.Label(lists.Transform, "ActionsCaption", "Actions", LabelKind.Accent, TextAnchor.MiddleLeft);
        // The scene object is stored and not the text, so the notice can be switched on and off as
        // a whole.
        emotes.noEmotesAvailable = Theme.Label(lists.Transform, "NoEmotes", "No emotes yet", LabelKind.Muted, TextAnchor.MiddleLeft).SceneObject;
        var actions = Theme.Strip(lists.Transform, "Actions", Theme.SmallButtonHeight, Theme.Gap);
        Theme.Label(lists.Transform, "DancesCaption", "Dances", LabelKind.Accent, TextAnchor.MiddleLeft);
        emotes.noDancesAvailable = Theme.Label(lists.Transform, "NoDances", "No dances yet", LabelKind.Muted, TextAnchor.MiddleLeft).SceneObject;
        var dances = Theme.Strip(lists.Transform, "Dances", Theme.SmallButtonHeight, Theme.Gap);
        emotes.actionList = actions.Transform;
        emotes.danceList = dances.Transform;
        // One template serves both lists; the parent passed in decides whether the button lands
        // among the actions or the dances.
        emotes.button = new Template(parent =>
        {
            var b = Theme.Button(parent!, "Emote", "", ButtonKind.Choice, Theme.SmallButtonHeight).Button;
            Theme.Size(b.SceneObject, 120f, Theme.SmallButtonHeight);
            return b.SceneObject;
        });
        var wheel = Theme.Grow(Theme.Node(split.Transform, "Wheel"), 1f, 1f);
        Theme.Column(wheel, Theme.Gap, 0, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        Theme.Label(wheel.Transform, "WheelCaption", "Wheel slots: pick an emote, a slot, then Equip", LabelKind.Muted, TextAnchor.MiddleLeft);
        for (int r = 0; r < 2; r++)
        {
            var line = Theme.Strip(wheel.Transform, "Slots" + r, Theme.SmallButtonHeight, Theme.Gap);
            // Integer division: eight slots give four a row, whereas seven would give three and
            // lose one button.
            for (int i = 0; i < WheelSlots / 2; i++)
            {
                // Numbers run on from the first row to the second: r = 1, i = 2 gives 4 + 2 + 1 =
                // 7.
                int n = r * WheelSlots / 2 + i + 1;
                var b = Theme.Button(line.Transform, "Slot" + n, n.ToString(System.Globalization.CultureInfo.InvariantCulture), ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
                Theme.Size(b.SceneObject, 70f, Theme.SmallButtonHeight);
                // Slot n is stored at index n - 1, the index the same slot has in the ring, so the
                // numbers on both agree.
                emotes.slotButtons.Add(b);
            }
        }
        emotes.label = Theme.Label(wheel.Transform, "Chosen", "", LabelKind.Body, TextAnchor.MiddleLeft);
        var equip = Theme.Button(wheel.Transform, "Equip", "Equip", ButtonKind.Primary, Theme.SmallButtonHeight).Button;
        Theme.Size(equip.SceneObject, 140f, Theme.SmallButtonHeight);
        emotes.equipButton = equip;
        // Under the slots, the player previews a tapped emote and turns round by a drag.
        emotes.selfPortrait = Theme.SelfPortrait(wheel.Transform, EmoteManager.PortraitSize);
        return emotes;
    }

    /// <summary>
    /// Makes one stat column with a fixed width taken from the name and value widths, so the three
    /// columns match.
    /// </summary>
    private static Transform Column(Transform parent, string name)
    {
        var column = Theme.Size(Theme.Node(parent, name), NameWidth + ValueWidth);
        Theme.Column(column, 4f, 0, TextAnchor.UpperLeft);
        return column.Transform;
    }

    /// <summary>
    /// Adds one line to a column, with the caption at the left and the value at the right. The
    /// value is returned because it changes, and the caption comes out through label for callers
    /// that need it.
    /// </summary>
    private static Text Row(Transform column, string name, string caption, out Text label)
    {
        var row = Theme.Strip(column, name, RowHeight, 8f);
        label = Theme.Label(row.Transform, "Name", caption, LabelKind.Muted, TextAnchor.MiddleLeft);
        // Fixed widths for caption and value line the values up down the column, however long a
        // caption is.
        Theme.Size(label.SceneObject, NameWidth);
        var value = Theme.Label(row.Transform, "Value", "", LabelKind.Body, TextAnchor.MiddleRight);
        Theme.Size(value.SceneObject, ValueWidth);
        return value;
    }
}
