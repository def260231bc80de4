/*
 * Builds the duel's interface in code under one root object and wires it to a DuelManager, which
 * Build returns. Build settles on the manager first, then runs one builder for the invitation
 * dialog and versus panel, one for the count-down banner and one for the party tally. Each builder
 * creates its objects, fills the fields of the component that will drive them and leaves the
 * windows switched off, so showing them is up to whoever holds the references. A second Build on
 * the same world reuses the manager but points its fields at the newly built windows.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>The duel's interface: the invitation dialog with its options, the versus panel, the count-down banner and the party tally.</summary>
public static class DuelWindows
{
    private static readonly Vector2 DialogSize = new(620f, 380f), VersusSize = new(640f, 110f), BannerSize = new(420f, 120f), TallySize = new(360f, 110f);
    public static readonly string[] HealthBoosts = { "Health: normal", "Health: x2", "Health: x3" };
    public static readonly string[] PotionRules = { "Potions: any", "Potions: 5", "Potions: none" };

    public static DuelManager Build(SceneObject root, InGameController world)
    {
        // An existing manager is kept, so references to it held elsewhere stay good; only when the
        // world has none is one added, on the root.
        var duel = world.duelManager ?? root.AddComponent<DuelManager>();
        world.duelManager = duel;
        duel.hub = world;
        duel.duelInvitation = BuildDialog(root, out var versus);
        duel.details = versus;
        duel.countDown = BuildBanner(root);
        // The count-down field holds the text, not its box, so the gradient lands on the digits.
        // The box is the text's parent and is what was switched off, so activating the text alone
        // shows nothing.
        duel.countGradient = duel.countDown.SceneObject.AddComponent<Gradient>();
        (duel.countTop, duel.countColour, duel.startColour) = (Theme.CountDownTop, Theme.CountDownCount, Theme.CountDownStart);
        duel.duelist = BuildTally(root);
        return duel;
    }

    private static DuelInvitation BuildDialog(SceneObject root, out SceneObject versus)
    {
        var screen = Theme.Dialog(root.Transform, "DuelInvitation", DialogSize, out var body, Theme.Gap, 20);
        var dialog = screen.AddComponent<DuelInvitation>();
        dialog.inviteMessage = Theme.Label(body, "Message", "", LabelKind.Body, TextAnchor.MiddleCenter, oneLine: false);
        var rules = Theme.Strip(body, "Options", Theme.FieldHeight, Theme.Gap);
        dialog.hpBoostRate = Theme.GrowingChoice(rules, "HealthBoost", HealthBoosts);
        dialog.recoverDoseUsage = Theme.GrowingChoice(rules, "Potions", PotionRules);
        var restricted = Theme.Size(Theme.Node(body, "Restricted"), -1f, Theme.ButtonHeight);
        var sw = SettingsScreen.Switch(restricted.Transform, Vector2.Zero);
        // Switch and caption share one row by fixed numbers: the caption starts at 10 and is 180
        // wide, ending at 190, ten short of the switch at 200. Widening the caption means moving
        // the switch too.
        Theme.Place(sw.SceneObject, Theme.Left, new Vector2(96f, 40f), new Vector2(200f, 0f));
        var caption = Theme.Label(restricted.Transform, "Caption", "No skills", LabelKind.Small, TextAnchor.MiddleLeft);
        Theme.Place(caption.SceneObject, Theme.Left, new Vector2(180f, 40f), new Vector2(10f, 0f));
        dialog.isRestricted = sw.toggle;
        var buttons = Theme.Strip(body, "Buttons", Theme.ButtonHeight, Theme.Gap);
        var okay = Theme.Button(buttons.Transform, "Okay", "Invite", ButtonKind.Primary);
        var cancel = Theme.Button(buttons.Transform, "Cancel", "Cancel", ButtonKind.Secondary);
        dialog.okay = okay.Button;
        dialog.cancel = cancel.Button;
        dialog.okayText = okay.Caption;
        dialog.cancelText = cancel.Caption;
        screen.SetActive(false);

        // The versus panel: the local side at the left, the other at the right.
        versus = Theme.Place(Theme.FramedPanel(root.Transform, "DuelVersus"), Theme.Top, VersusSize, new Vector2(0f, -120f));
        // The versus panel hangs from the root, not from the dialog's screen, so it can show while
        // the invitation is hidden, although its two names are reached through the dialog.
        var line = Theme.Body(versus).SceneObject;
        Theme.Line(line, Theme.Gap, 12);
        dialog.left = Name(line.Transform, "Left");
        Theme.Label(line.Transform, "Vs", "VS", LabelKind.Heading);
        dialog.right = Name(line.Transform, "Right");
        versus.SetActive(false);
        return dialog;
    }

    private static DuelInvitationPanel Name(Transform parent, string name)
    {
        var label = Theme.Label(parent, name, "", LabelKind.Accent);
        // Both names grow with the same weight, so spare width is split evenly around the "VS"
        // between them.
        Theme.Grow(label.SceneObject, 1f, 0f);
        var panel = label.SceneObject.AddComponent<DuelInvitationPanel>();
        panel.textName = label;
        return panel;
    }

    private static Text BuildBanner(SceneObject root)
    {
        var banner = Theme.Place(Theme.Box(root.Transform, "DuelCountDown", Theme.ToastBack).SceneObject, Theme.Centre, BannerSize, new Vector2(0f, 160f));
        var text = Theme.Label(banner.Transform, "Count", "", LabelKind.Title);
        Theme.Fill(text.SceneObject);
        // The gradient colours it; white keeps the gradient's colours as they are.
        text.Color = Color.White;
        text.SceneObject.AddComponent<Outline>();
        banner.SetActive(false);
        return text;
    }

    private static Duelist BuildTally(SceneObject root)
    {
        var panel = Theme.Place(Theme.FramedPanel(root.Transform, "DuelTally"), Theme.Top, TallySize, new Vector2(0f, -60f));
        var tally = panel.AddComponent<Duelist>();
        var body = Theme.Body(panel);
        // Rows keep their own heights: 40 + 4 + 24, with 8 of padding above and below, makes 84 of
        // the panel's 110.
        Theme.Column(body.SceneObject, 4f, 8).ChildForceExpandHeight = false;
        var counts = Theme.Strip(body, "Counts", 40f, Theme.Gap);
        // Right-aligned here and left-aligned for the enemies, so both counts sit against the
        // colon, as in "3 : 2".
        tally.membersCount = Theme.Label(counts.Transform, "Members", "", LabelKind.Accent, TextAnchor.MiddleRight);
        Theme.Grow(tally.membersCount.SceneObject, 1f, 0f);
        Theme.Label(counts.Transform, "Vs", ":", LabelKind.Body);
        tally.enemiesCount = Theme.Label(counts.Transform, "Enemies", "", LabelKind.Accent, TextAnchor.MiddleLeft);
        Theme.Grow(tally.enemiesCount.SceneObject, 1f, 0f);
        var list = Theme.Strip(body, "Icons", 24f, 4f);
        tally.list = list.Transform;
        tally.memberColor = Theme.Friend;
        tally.enemyColor = Theme.Foe;
        tally.deadColor = Theme.Faded;
        // The template is a recipe run for each icon, and it needs a parent. Every icon starts in
        // the friend colour, so one for an enemy or a fallen fighter has to be recoloured
        // afterwards.
        tally.icon = new Template(parent =>
        {
            var icon = Theme.Box(parent!, "Fighter", Theme.Friend);
            Theme.Size(icon.SceneObject, 20f, 20f);
            return icon.SceneObject;
        });
        panel.SetActive(false);
        return tally;
    }
}
