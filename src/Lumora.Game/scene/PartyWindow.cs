/*
 * Builds the party's roster window, its invitation dialog and the emote wheel, and connects them
 * to the world controller. Build reuses the world's PartyManager or adds one, then gives it the
 * row parent, the templates, the slider and the dialog to work with at run time. Window, dialog
 * and wheel are all left inactive. The wheel and ProfileWindow's emote page are linked by
 * whichever of the two is built second, through world.emoteManager or a search beneath the world's
 * object.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>The party's roster over the world at the left, its invitation dialog with the loot rule, and the emote wheel.</summary>
public static class PartyWindow
{
    // Under the status panel, above the joystick.
    private static readonly Vector2 RosterSize = new(300f, 220f), RosterOffset = new(16f, -240f), DialogSize = new(560f, 300f);
    /// <summary>
    /// WheelRadius runs from the wheel's centre to a slot's centre, so the slots reach half a
    /// WheelSlot beyond it.
    /// </summary>
    private const float MemberHeight = 52f, WheelRadius = 150f, WheelSlot = 70f;
    public static readonly string[] ItemRules = { "Items: alternate", "Items: leader", "Items: free" };
    public static readonly string[] GoldRules = { "Gold: share", "Gold: leader" };

    public static PartyManager Build(SceneObject root, InGameController world)
    {
        // A manager already on the world is kept and merely given new widgets; a new one goes on
        // root, which stays active while the window is hidden.
        var party = world.partyManager ?? root.AddComponent<PartyManager>();
        world.partyManager = party;
        var window = Theme.Place(Theme.FramedPanel(root.Transform, "PartyWindow"), Theme.TopLeft, RosterSize, RosterOffset);
        var body = Theme.Body(window);
        Theme.Column(body.SceneObject, 6f, 12).ChildForceExpandHeight = false;
        Theme.Label(body, "Title", "Party", LabelKind.Accent, TextAnchor.MiddleLeft);
        var rows = Theme.Node(body, "Members");
        Theme.Column(rows, 4f).ChildForceExpandHeight = false;
        party.partyPanel = rows.Transform;
        // Rows are made on demand from this template, each with its own PartyMember, under the
        // parent passed in.
        party.partyMember = new Template(parent => Member(parent!));
        var leave = Theme.Button(body, "Leave", "Leave party", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        party.leave = leave;
        party.window = window;
        // In from beyond the left edge, keeping its place under the status panel; once out of view it hides.
        var slider = window.AddComponent<SliderController>();
        slider.layout = SliderLayoutEnum.Center;
        slider.alignment = SliderAlignmentEnum.Custom;
        slider.speed = 0.2f;
        slider.isShow = false;
        // Shown, the window rests at its normal x of 16. Hidden, it goes to -300 - 16 = -316, its
        // full width and margin to the left. Both follow from the roster constants, so resizing
        // the window keeps the slide right.
        slider.showCoor = RosterOffset.X;
        slider.hideCoor = -RosterSize.X - RosterOffset.X;
        // Deactivating waits for the slide to end; doing it earlier would cut the movement short.
        slider.onHidden = () => window.SetActive(false);
        party.slider = slider;
        party.ohNo = new Template(parent =>
        {
            var o = Theme.Label(parent!, "OhNo", "Oh no!", LabelKind.Heading);
            Theme.Place(o.SceneObject, Theme.Centre, new Vector2(300f, 60f));
            return o.SceneObject;
        });
        // Starts inactive to match isShow = false above; the two have to agree.
        window.SetActive(false);
        party.partyInvitation = BuildDialog(root);
        BuildWheel(root, world);
        return party;
    }

    private static SceneObject Member(Transform parent)
    {
        var face = Theme.Box(parent, "Member", Theme.Track);
        var o = face.SceneObject;
        Theme.Size(o, -1f, MemberHeight);
        var row = o.AddComponent<PartyMember>();
        Theme.Column(o, 2f, 6, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        var name = Theme.Label(o.Transform, "Name", "", LabelKind.Small, TextAnchor.MiddleLeft);
        Theme.Size(name.SceneObject, 200f);
        row.ign = name;
        var bar = Theme.Box(o.Transform, "Health", Theme.Veil);
        Theme.Size(bar.SceneObject, 200f, 10f);
        // Theme.Fill hands back the scene object, so the Image that Box made is fetched again. As
        // a horizontally filled image, the bar shows health through FillAmount from 0 to 1, and
        // starts full.
        var fill = Theme.Fill(Theme.Box(bar.Transform, "Fill", Theme.HealthFill).SceneObject).GetComponent<Image>()!;
        fill.Type = Image.ImageType.Filled;
        fill.Method = Image.FillMethod.Horizontal;
        fill.FillAmount = 1f;
        row.healthFill = fill;
        var settings = Theme.Button(o.Transform, "Settings", "...", ButtonKind.Secondary, 36f).Button;
        // The row is a column, which would stack this button under the health bar. Ignoring the
        // layout lets Place pin it to the right edge, and the settings panel below needs the same.
        settings.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        Theme.Place(settings.SceneObject, Theme.Right, new Vector2(56f, 36f), new Vector2(-6f, 0f));
        row.partySettings = settings;
        var panel = Theme.Panel(o.Transform, "SettingsPanel");
        panel.AddComponent<LayoutElement>().IgnoreLayout = true;
        Theme.Place(panel, Theme.Right, new Vector2(220f, 44f), new Vector2(230f, 0f));
        Theme.Line(panel, 4f, 4);
        row.lead = Theme.Button(panel.Transform, "Lead", "Lead", ButtonKind.Secondary, 36f).Button;
        row.kick = Theme.Button(panel.Transform, "Kick", "Kick", ButtonKind.Secondary, 36f).Button;
        row.panel = panel;
        panel.SetActive(false);
        return o;
    }

    private static PartyInvitation BuildDialog(SceneObject root)
    {
        var screen = Theme.Dialog(root.Transform, "PartyInvitation", DialogSize, out var body, Theme.Gap, 20);
        var dialog = screen.AddComponent<PartyInvitation>();
        dialog.message = Theme.Label(body, "Message", "", LabelKind.Body, TextAnchor.MiddleCenter, oneLine: false);
        var rules = Theme.Strip(body, "Rules", Theme.FieldHeight, Theme.Gap);
        dialog.itemDP = Theme.GrowingChoice(rules, "ItemRule", ItemRules);
        dialog.coinDP = Theme.GrowingChoice(rules, "GoldRule", GoldRules);
        var buttons = Theme.Strip(body, "Buttons", Theme.ButtonHeight, Theme.Gap);
        dialog.okay = Theme.Button(buttons.Transform, "Okay", "OK", ButtonKind.Primary).Button;
        dialog.cancel = Theme.Button(buttons.Transform, "Cancel", "Cancel", ButtonKind.Secondary).Button;
        screen.SetActive(false);
        return dialog;
    }

    /// <summary>Eight slots in a ring; held open by its key, it plays the slot nearest the pointer when let go.</summary>
    private static void BuildWheel(SceneObject root, InGameController world)
    {
        // Slot centres lie 150 out and each slot reaches 35 further, so the square is 2 * 150 + 70
        // = 370 wide and just holds the ring.
        var wheel = Theme.Place(Theme.Node(root.Transform, "EmoteWheel"), Theme.Centre, new Vector2(2 * WheelRadius + WheelSlot, 2 * WheelRadius + WheelSlot));
        var slider = wheel.AddComponent<SliderWheel>();
        var images = new Image[ProfileWindow.WheelSlots];
        for (int i = 0; i < images.Length; i++)
        {
            // Slot 0 is at the top and the rest follow clockwise, because the angle falls as i
            // grows. With eight slots the step is 45 degrees: slot 2 has angle 0 and lands at
            // (150, 0), on the right.
            float a = MathF.PI / 2 - i * MathF.Tau / images.Length;
            var slot = Theme.Box(wheel.Transform, "Slot" + (i + 1), Lumora.Engine.Rendering.Color.White);
            Theme.Place(slot.SceneObject, Theme.Centre, new Vector2(WheelSlot, WheelSlot), new Vector2(MathF.Cos(a) * WheelRadius, MathF.Sin(a) * WheelRadius));
            var icon = Theme.Fill(Theme.Box(slot.Transform, "Icon", new Lumora.Engine.Rendering.Color(0f, 0f, 0f, 0f)).SceneObject, 8f).GetComponent<Image>()!;
            // The icon covers most of its slot, so it must not take the pointer from it.
            icon.RaycastTarget = false;
            Theme.Label(slot.Transform, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), LabelKind.Small, TextAnchor.LowerRight);
            images[i] = slot;
        }
        slider.images = images;
        // The manager is looked up when a slot is played, not now, so one assigned after this
        // build still gets the call. The index counts from 0, while the printed numbers start at
        // 1.
        slider.intEvent.AddListener(i => world.emoteManager?.Dance(i));
        wheel.SetActive(false);
        if (world.emoteManager != null) world.emoteManager.sliderWheel = slider;
        // The key handler sits on root because the wheel itself is inactive until it is held open.
        var keys = root.AddComponent<SocialKeys>();
        keys.wheel = slider;
        keys.hub = world;
    }
}
