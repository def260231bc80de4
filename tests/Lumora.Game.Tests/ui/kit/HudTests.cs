/*
 * Drives each heads-up widget of the kit directly and reads back what it shows: pins, object
 * groups, cooldown veils, highlights, pulses, button and toggle groups, pop-ups and status bars.
 * Each test starts from a new KitFixture, made directly or inside Pins, so widgets do not carry
 * over between tests. Pins, groups and highlights answer within the call itself, while widgets
 * that react over time need frames from Step before they are checked. Some controllers are
 * assembled on an inactive object, so that their fields are filled in before activation starts
 * them.
 */
using Lumora.Engine;
using Lumora.Engine.Preferences;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using InGame;
using UI;
using Xunit;

namespace Lumora.Game.Tests.UI.Kit;

public class HudTests
{
    /// <summary>
    /// Wires a pin manager to an in-memory store and a changeable character id, both reachable by
    /// the tests so they can seed saved counts or switch character between calls. A storage key is
    /// "Notification", then the panel name, then the id, so the backpack of character 7 is kept
    /// under "NotificationBackpack7".
    /// </summary>
    private sealed class Pins
    {
        public readonly MemoryPreferenceStore Store = new();
        /// <summary>
        /// The manager reads this through a lambda, so assigning a new id changes the character it
        /// sees without rewiring anything. Null stands for having no character yet.
        /// </summary>
        public int? Character = 7;
        public readonly UINotificationManager Manager;

        public Pins()
        {
            var f = new KitFixture();
            Manager = f.Node("Pins").SceneObject.AddComponent<UINotificationManager>();
            Manager.notification = Theme.PinTemplate();
            Manager.store = Store;
            Manager.characterId = () => Character;
            // All four entries name Menu as their parent, Menu itself included. Mail is not
            // registered, so a toggle for it runs without a matching entry.
            foreach (var panel in new[] { UINotificationPanel.Backpack, UINotificationPanel.Quest, UINotificationPanel.Menu, UINotificationPanel.Profile })
                Manager.notificationPanels.Add(new UINotification
                {
                    panelType = panel,
                    parentPanel = UINotificationPanel.Menu,
                    container = f.Node(panel + "Button", 40f, 40f),
                });
        }

        public bool this[UINotificationPanel p] => Manager.IsPinned(p);
    }

    [Fact]
    public void A_counted_pin_shows_only_when_the_count_grew_since_the_last_one_stored()
    {
        var pins = new Pins();
        pins.Store.SetString("NotificationBackpack7", "10");
        // Starting from a stored 10: 12 is more, so the pin shows; 12 again is no growth, so it
        // hides; 0 hides it and is still stored; 3 then counts as growth over 0. Storing the drop
        // to 0 is what lets the smaller count of 3 show.
        var steps = new (int count, bool shown, string stored)[] { (12, true, "12"), (12, false, "12"), (0, false, "0"), (3, true, "3") };
        foreach (var (count, shown, stored) in steps)
        {
            pins.Manager.ToggleNotifcation(UINotificationPanel.Backpack, count);
            Assert.Equal(shown, pins[UINotificationPanel.Backpack]);
            Assert.Equal(stored, pins.Store.GetString("NotificationBackpack7"));
        }
    }

    [Fact]
    public void Each_character_keeps_its_own_counts_and_a_first_count_shows_when_above_zero()
    {
        var pins = new Pins();
        pins.Manager.ToggleNotifcation(UINotificationPanel.Quest, 2);
        Assert.True(pins[UINotificationPanel.Quest]);
        // The same count again is no growth over the 2 just stored, so the pin goes away.
        pins.Manager.ToggleNotifcation(UINotificationPanel.Quest, 2);
        Assert.False(pins[UINotificationPanel.Quest]);
        // Character 8 has no stored count, so the same 2 that was old news for character 7 shows
        // as new.
        pins.Character = 8;
        pins.Manager.ToggleNotifcation(UINotificationPanel.Quest, 2);
        Assert.True(pins[UINotificationPanel.Quest]);
        Assert.Equal("2", pins.Store.GetString("NotificationQuest8"));

        // Text that does not parse must act like a missing count. The 2 stored before would have
        // kept a count of 1 hidden, so the pin showing proves the bad text was neither read as a
        // number nor allowed to throw.
        pins.Store.SetString("NotificationQuest8", "not a number");
        pins.Manager.ToggleNotifcation(UINotificationPanel.Quest, 1);
        Assert.True(pins[UINotificationPanel.Quest]);

        pins.Character = null; // before the player is in the world: shown by the count, nothing stored
        pins.Manager.ToggleNotifcation(UINotificationPanel.Mail, 4);
        Assert.Null(pins.Store.GetString("NotificationMail"));
    }

    [Fact]
    public void The_parent_pin_stays_while_any_child_pin_shows_and_goes_with_the_last()
    {
        var pins = new Pins();
        pins.Manager.ToggleNotifcation(UINotificationPanel.Profile, 1);
        pins.Manager.ToggleNotifcation(UINotificationPanel.Backpack, 5);
        Assert.True(pins[UINotificationPanel.Menu]);
        // A count of 0 hides the backpack pin, but Profile still shows, so Menu has to stay
        // pinned. Only the next call, which clears Profile, leaves Menu without a showing child.
        pins.Manager.ToggleNotifcation(UINotificationPanel.Backpack, 0);
        Assert.True(pins[UINotificationPanel.Menu]);
        pins.Manager.ToggleNotifcation(UINotificationPanel.Profile, 0);
        Assert.False(pins[UINotificationPanel.Menu]);
    }

    [Fact]
    public void A_group_shown_again_hides_its_start_hidden_objects_again()
    {
        var f = new KitFixture();
        var c = f.Node("Groups").SceneObject.AddComponent<UIGroupController>();
        var a = f.Node("A").SceneObject;
        var b = f.Node("B").SceneObject;
        var mmr = f.Node("Mmr").SceneObject;
        // Object b belongs to the group and is also listed as hidden at the start, so showing the
        // group must switch a on and leave b off.
        c.uiGroups.Add(new UIGroup { type = UIGroupType.Main, uis = { a, b }, uiInActiveOnStart = { b } });
        c.uiGroups.Add(new UIGroup { type = UIGroupType.Mmr, uis = { mmr } });
        // The first argument is the group to show and the second the one to hide.
        c.ToggleUiGroups(UIGroupType.Mmr, UIGroupType.Main);
        Assert.False(a.ActiveSelf);
        Assert.True(mmr.ActiveSelf);
        c.ToggleUiGroups(UIGroupType.Main, UIGroupType.Mmr);
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        c.OnUiGroup(UIGroupType.Camera); // no such group: nothing
    }

    [Fact]
    public void The_cooldown_veil_empties_in_steps_of_a_tenth_and_hides_on_the_step_that_ends_it()
    {
        var f = new KitFixture();
        var slot = Theme.CooldownSlot(f.Root, "Potion", 64f);
        // A fixed 0.04 s replaces the frame time, so the expected fills do not depend on the
        // fixture's clock.
        slot.deltaTime = () => 0.04f;
        f.Step();
        slot.StartCooldown(0.5f);
        Assert.True(slot.image!.SceneObject.ActiveSelf);
        Assert.Equal(1f, slot.image.FillAmount);
        var fills = new List<float>();
        // The limit of 20 frames ends the loop even if the veil never hides; the expected run
        // takes 15.
        for (int i = 0; i < 20 && slot.image.SceneObject.ActiveSelf; i++)
        {
            f.Step();
            fills.Add(MathF.Round(slot.image.FillAmount, 3));
            if (i == 1) slot.StartCooldown(5f); // used again while running: ignored
        }
        // 0.12 s per step (three frames of 0.04), from 0.5 s left
        Assert.Equal(new[] { 1f, 1f, 0.76f, 0.76f, 0.76f, 0.52f, 0.52f, 0.52f, 0.28f, 0.28f, 0.28f, 0.04f, 0.04f, 0.04f, 0f }, fills);
        Assert.False(slot.image.SceneObject.ActiveSelf);
        // The ignored call with 5 s must not have replaced the running length. Once the veil has
        // hidden, a new start is accepted again.
        Assert.Equal(0.5f, slot.cooldown);
        slot.StartCooldown(1f);
        Assert.True(slot.image.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Selecting_moves_the_one_highlight_and_reselecting_keeps_it()
    {
        var f = new KitFixture();
        var actions = f.Node("Actions").SceneObject.AddComponent<ActionManager>();
        actions.selected = Theme.MarkerTemplate();
        var a = f.Node("SlotA", 64f, 64f).SceneObject;
        var b = f.Node("SlotB", 64f, 64f).SceneObject;
        actions.Select(a);
        actions.Select(b);
        // The first slot keeps its marker object after losing the selection; the marker is only
        // switched off, which is why it can still be read here.
        Assert.False(a.GetComponent<Selected>()!.selected!.ActiveSelf);
        Assert.True(b.GetComponent<Selected>()!.selected!.ActiveSelf);
        actions.Select(b);
        Assert.True(b.GetComponent<Selected>()!.selected!.ActiveSelf);
        Assert.Equal(Theme.Lit, b.GetComponent<Selected>()!.selected!.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void A_pulse_swells_in_real_time_and_resumes_where_it_was_after_a_pause()
    {
        var f = new KitFixture(0.02);
        var o = f.Node("Alert").SceneObject;
        var pulse = o.AddComponent<AlertEffect>();
        // 25 frames of 0.02 s make half a second, at which point the pulse is still growing.
        f.Step(25);
        float mid = pulse.currentScale;
        Assert.InRange(mid, 1.08f, 1.11f);
        // Hiding puts the object's own scale back to 1 while the pulse keeps currentScale. Showing
        // it again carries on from that value and already moves it past mid before another frame
        // is stepped.
        o.SetActive(false);
        Assert.Equal(1f, o.Transform.LocalScale.X);
        o.SetActive(true);
        Assert.True(pulse.currentScale > mid);
        // Another 0.8 s takes the pulse past its peak, so it is shrinking but still within its
        // range.
        f.Step(40);
        Assert.False(pulse.growing);
        Assert.InRange(pulse.currentScale, 1f, AlertEffect.TargetScale);
    }

    [Fact]
    public void A_single_choice_controller_keeps_one_marker_and_a_multiple_one_keeps_all()
    {
        foreach (bool single in new[] { true, false })
        {
            var f = new KitFixture();
            var o = f.Node("Buttons").SceneObject;
            // Kept inactive until the mode and the buttons are set, so the controller comes alive
            // with its full list.
            o.SetActive(false);
            var c = o.AddComponent<LumoraButtonController>();
            c.toggle = single;
            var buttons = Enumerable.Range(0, 3).Select(i => Theme.KitButton(o.Transform, "B" + i, "B" + i)).ToList();
            c.buttons.AddRange(buttons);
            o.SetActive(true);
            buttons[0].OnClick().Invoke();
            buttons[2].OnClick().Invoke();
            // After clicks on the first and third buttons, the first keeps its marker only when
            // several choices are allowed.
            Assert.Equal(!single, buttons[0].selected!.ActiveSelf);
            Assert.True(buttons[2].selected!.ActiveSelf);
            o.SetActive(false); // not permanent: its buttons go with it
            f.Step();
            Assert.Empty(c.buttons);
            Assert.All(buttons, b => Assert.False(b.IsAlive));
        }
    }

    [Fact]
    public void An_empty_caption_is_written_and_a_missing_one_hides_the_text()
    {
        var f = new KitFixture();
        var b = Theme.KitButton(f.Root, "B", "Old");
        // An empty string is a real caption and is written, whereas null means there is none. The
        // null first argument hides the background in the same call.
        b.SetDetail(null, "");
        Assert.Equal("", b.text!.Value);
        Assert.True(b.text.SceneObject.ActiveSelf);
        Assert.False(b.background!.SceneObject.ActiveSelf);
        b.SetDetail(null, null);
        Assert.False(b.text.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Turning_on_toggle_two_of_four_reports_it_locks_it_and_frees_the_others()
    {
        var f = new KitFixture();
        var o = f.Node("Group").SceneObject;
        o.SetActive(false);
        var g = o.AddComponent<ToggleGroupLumora>();
        g.toggles = Enumerable.Range(0, 4).Select(i => f.Node("T" + i, parent: o.Transform).SceneObject.AddComponent<Toggle>()).ToList();
        var told = new List<int>();
        g.onValueChanged.AddListener(told.Add);
        // Set while the group is inactive, so this is the starting choice, and it is reported once
        // by the time the first frame has run.
        g.value = 1;
        o.SetActive(true);
        f.Step();
        Assert.Equal(new[] { 1 }, told);
        // Switching a toggle directly, as a click would, makes the group report index 2, turn the
        // old one off and make the chosen one non-interactable, so it cannot be clicked off.
        g.toggles[2].IsOn = true;
        Assert.Equal(new[] { 1, 2 }, told);
        Assert.Equal(new[] { false, false, true, false }, g.toggles.Select(t => t.IsOn).ToArray());
        Assert.Equal(new[] { true, true, false, true }, g.toggles.Select(t => t.Interactable).ToArray());
        // The value still holds the 1 assigned earlier: a change made through a toggle reaches
        // listeners but is not written back here. Assigning the value works the other way round,
        // turning the toggle on and reporting it.
        Assert.Equal(1, g.value);
        g.value = 3;
        Assert.True(g.toggles[3].IsOn);
        Assert.Equal(3, told[^1]);
    }

    [Fact]
    public void A_pop_up_stays_closed_while_a_confirmation_is_open_and_closing_never_reopens()
    {
        var f = new KitFixture();
        var manager = f.Node("Canvases").SceneObject.AddComponent<CanvasManager>();
        bool talkOpen = true;
        manager.closeTalk = () => talkOpen = false;
        var popup = f.Node("Popup").SceneObject;
        // The manager tells pop-ups from confirmations by tag, so both tags must be set before the
        // first frame.
        popup.Tag = CanvasManager.PopupCanvas;
        var confirm = f.Node("Confirm").SceneObject;
        confirm.Tag = CanvasManager.PopupConfirmation;
        f.Step();
        Assert.False(popup.ActiveSelf);
        Assert.False(talkOpen);
        // Each reopening is undone within one frame for as long as the confirmation is active.
        for (int i = 0; i < 3; i++) { popup.SetActive(true); f.Step(); Assert.False(popup.ActiveSelf); }
        confirm.SetActive(false);
        popup.SetActive(true);
        // Two frames with the confirmation gone check that the manager leaves an allowed pop-up
        // open.
        f.Step(2);
        Assert.True(popup.ActiveSelf);
    }

    [Fact]
    public void Status_bars_show_the_experience_within_the_level_and_a_health_above_the_maximum_fills_exactly()
    {
        var f = new KitFixture();
        var o = f.Node("Bars", 300f, 120f).SceneObject;
        Theme.Column(o);
        var indicator = o.AddComponent<CharacterIndicator>();
        indicator.exp = Theme.StatusBar(o.Transform, "Exp", Theme.ExperienceFill);
        indicator.hp = Theme.StatusBar(o.Transform, "Hp", Theme.HealthFill, percentage: true);
        f.Step();
        indicator.SetExperience(1, 40);
        // At level 1 the bar spans 270 points and 40 of them are filled.
        Assert.Equal(270f, indicator.exp.maxValue);
        Assert.Equal(40f, indicator.exp.currentValue);
        // 150 of 100 would be a fraction of 1.5; it is held at 1, and the label follows the held
        // value rather than reading 150%.
        indicator.SetHealth(150f, 100f);
        Assert.Equal(1f, indicator.hp.Fraction);
        f.Step();
        Assert.Equal("100.00%", indicator.hp.barIndicator!.Value);
        // Without percentage the label is the rounded current value, 37.5 giving 38; with it, 37.5
        // of 100 gives two decimals.
        Assert.Equal("38", CustomSlider.Label(37.5f, 100f, false));
        Assert.Equal("37.50%", CustomSlider.Label(37.5f, 100f, true));
        // A maximum of zero must read as 0.00% instead of the infinity that 5 / 0 gives in
        // floating point.
        Assert.Equal("0.00%", CustomSlider.Label(5f, 0f, true));
    }
}
