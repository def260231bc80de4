/*
 * Checks the in-game display over and around the world: status bars, name plates for players and
 * stalls, the sliding menu, the wiggling pin, the menu's entry conditions, and announcements with
 * toasts. Most tests build the component in a fixture scene, change a model or a screen position,
 * step frames and read what is shown. The player plate tests share a nested helper that holds the
 * manager and one owner, and replace its world-to-screen function to place that owner wherever
 * they need it. Time is counted in frames, with 60 of them to a second in the plate tests.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using UI;
using Xunit;

namespace Lumora.Game.Tests.UI.Kit;

public class WorldHudTests
{
    /// <summary>
    /// Fills in the label and the four bars but leaves the character unset; assigning it is the
    /// step each check begins with.
    /// </summary>
    private static CharacterIndicator Bars(KitFixture f)
    {
        var o = f.Node("Bars", 300f, 120f).SceneObject;
        Theme.Column(o);
        var bars = o.AddComponent<CharacterIndicator>();
        bars.level = Theme.Label(o.Transform, "Level", "");
        bars.hp = Theme.StatusBar(o.Transform, "Hp", Theme.HealthFill);
        bars.mp = Theme.StatusBar(o.Transform, "Mp", Theme.ManaFill);
        bars.exp = Theme.StatusBar(o.Transform, "Exp", Theme.ExperienceFill);
        return bars;
    }

    /// <summary>
    /// Prepares a character before it is bound. Later changes in the test go through
    /// current_health, current_mp and SetExp, which are the ones the bars are expected to follow.
    /// </summary>
    private static Model.Character Hero(int exp, ushort health)
    {
        var c = new Model.Character { vit = 100, intelligence = 50 };
        c.exp = exp;
        c.currentHealth = health;
        return c;
    }

    /// <summary>
    /// Binding must show the present values at once, then follow changes. Binding another character
    /// must end the link to the first.
    /// </summary>
    [Fact]
    public void Bound_bars_follow_the_characters_events_and_a_rebind_lets_go_of_the_first()
    {
        var f = new KitFixture();
        var bars = Bars(f);
        var first = Hero(40, 50);
        bars.character = first;
        Assert.Equal("Lvl. 1", bars.level!.Value);
        Assert.Equal(40f, bars.exp!.currentValue);
        Assert.Equal(50f, bars.hp!.currentValue);
        Assert.Equal(first.health, bars.hp.maxValue);

        first.current_health = 60000; // a report above the maximum fills the bar exactly
        Assert.Equal(first.health, bars.hp.currentValue);
        first.current_mp = 12;
        Assert.Equal(12f, bars.mp!.currentValue);
        // SetExp takes the new amount rather than adding to the 40 already there. Passing the
        // first level's maximum plus 10 raises the level to 2 and leaves 10 in the bar; adding
        // would have left 50.
        first.SetExp(Model.Character.MaxExp(1) + 10);
        Assert.Equal("Lvl. 2", bars.level.Value);
        Assert.Equal(10f, bars.exp.currentValue);

        var second = Hero(0, 7);
        bars.character = second;
        bars.character = second; // the same one again registers nothing twice
        // The first character changes after the rebind. Had its events still been connected, the
        // bars would show 1 health and a higher level instead of the second one's 7 and level 1.
        first.current_health = 1;
        first.SetExp(Model.Character.MaxExp(5));
        Assert.Equal(7f, bars.hp.currentValue);
        Assert.Equal("Lvl. 1", bars.level.Value);
        second.current_health = 3;
        Assert.Equal(3f, bars.hp.currentValue);
    }

    /// <summary>
    /// Columns are text, guild flag, staff flag and expected markup. An empty or null text becomes
    /// a single space inside the wrap. The staff prefix stays outside the wrap so that its colour
    /// is parsed, and a guild text does not get it even with the staff flag set. In the last row
    /// the typed closing tag is placed between two wraps, where it has nothing to close.
    /// </summary>
    public static TheoryData<string?, bool, bool, string> Names => new()
    {
        { "", false, false, "<noparse> </noparse>" },
        { null, true, false, "<noparse> </noparse>" },
        { "Ana", false, false, "<noparse>Ana</noparse>" },
        { "Ana", false, true, "<color=\"red\">GM </color><noparse>Ana</noparse>" },
        { "Tala", true, true, "<noparse>Tala</noparse>" },
        { "x</noparse><b>y", false, false, "<noparse>x</noparse></noparse><noparse><b>y</noparse>" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Plate_texts_are_wrapped_so_that_no_name_parses_as_markup(string? text, bool isGuild, bool isStaff, string expected)
        => Assert.Equal(expected, PlateNames.CanvasText(text, isGuild, isStaff));

    /// <summary>
    /// Runs the wrapped text through the rich text parser. The joined spans must equal what was
    /// typed, and no span may have a colour, which shows that the typed colour tag was treated as
    /// plain text.
    /// </summary>
    [Fact]
    public void A_name_that_tries_to_end_the_wrap_shows_as_typed()
    {
        var spans = RichText.Parse(PlateNames.CanvasText("x</noparse><color=red>y", false));
        Assert.Equal("x</noparse><color=red>y", string.Concat(spans.Select(s => s.Text)));
        Assert.All(spans, s => Assert.Null(s.Color));
    }

    /// <summary>
    /// Shared setup for player plates. It does not create the plate, so a test can adjust the
    /// manager first.
    /// </summary>
    private sealed class Plates
    {
        public readonly KitFixture F = new();
        public readonly CharacterCanvasManager Manager;
        public readonly MoveController Owner;

        public Plates()
        {
            Manager = F.Node("Plates", 1280f, 720f).SceneObject.AddComponent<CharacterCanvasManager>();
            Manager.characterCanvas = Theme.PlayerPlateTemplate();
            // The owner's position is used directly as the screen point. The third component is
            // the depth, and 1 puts the owner in front of the camera and close by.
            Manager.worldToScreen = p => new Vector3(p.X, p.Y, 1f);
            Owner = new SceneObject(F.Scene, "Other").AddComponent<MoveController>();
            Owner.Character = new Model.Character { name = "Other", vit = 100 };
            Owner.Character.currentHealth = 20;
        }

        /// <summary>
        /// Valid only after a plate was created and while it is still in the list. A test that
        /// removes the plate must keep its own reference.
        /// </summary>
        public CharacterCanvas Plate => Manager.canvasList[0];
        /// <summary>
        /// The fill image's parent is the object switched on and off, so visibility is read there
        /// and not on the image.
        /// </summary>
        public bool BarShown => Plate.health!.Transform.Parent!.SceneObject.ActiveSelf;
    }

    /// <summary>
    /// ShowHealth sets the time to two seconds, and 122 frames are just over that. The fill is
    /// current health over maximum, here 20 divided by the character's health.
    /// </summary>
    [Fact]
    public void Another_players_health_bar_hides_when_its_time_runs_out_and_a_hit_shows_it_for_two_seconds()
    {
        var p = new Plates();
        var plate = p.Manager.Create(p.Owner)!;
        p.F.Step();
        Assert.False(p.BarShown); // timer starts at 0
        plate.ShowHealth();
        p.F.Step();
        Assert.True(p.BarShown);
        Assert.Equal(20f / p.Owner.Character!.health, plate.health!.FillAmount, 4);
        p.F.Step(60 * 2 + 2);
        Assert.False(p.BarShown);
        Assert.Equal("<noparse>Other</noparse>", plate.charName!.Value);
    }

    [Fact]
    public void A_plate_whose_owner_is_gone_goes_in_the_next_pass_and_an_inactive_owner_only_hides_it()
    {
        var p = new Plates();
        p.Manager.Create(p.Owner);
        p.F.Step();
        // Kept in a local because the list is empty at the end, when the plate itself still has to
        // be checked.
        var plate = p.Plate;
        p.Owner.SceneObject.SetActive(false);
        p.F.Step();
        Assert.False(plate.SceneObject.ActiveSelf);
        p.Owner.SceneObject.SetActive(true);
        p.F.Step();
        Assert.True(plate.SceneObject.ActiveSelf);
        SceneObject.Destroy(p.Owner.SceneObject);
        // After the owner is destroyed, two frames are allowed for the manager to notice and for
        // the plate to be removed.
        p.F.Step(2);
        Assert.Empty(p.Manager.canvasList);
        Assert.False(plate.IsAlive);
    }

    /// <summary>
    /// Hiding for being off the screen must stop placement but not the countdown, otherwise a
    /// player coming back into view would show an outdated health bar.
    /// </summary>
    [Fact]
    public void A_plate_whose_owner_is_off_the_screen_hides_and_its_health_time_still_runs()
    {
        var p = new Plates();
        var screen = new Vector3(640f, 360f, 1f);
        // The lambda reads the local variable on each call, so assigning a new value to it later
        // moves the owner on screen.
        p.Manager.worldToScreen = _ => screen;
        var plate = p.Manager.Create(p.Owner)!;
        p.F.Step();
        plate.ShowHealth();
        p.F.Step();
        Assert.True(plate.toHide!.ActiveSelf);
        Assert.True(p.BarShown);
        var placed = plate.bg!.Transform.Position;

        screen = new Vector3(-900f, 360f, 1f); // in front of the camera, far to the left of the screen
        p.F.Step(60);
        Assert.False(plate.toHide.ActiveSelf);
        Assert.Equal(placed, plate.bg.Transform.Position); // not placed while out of sight
        // 61 frames have passed since ShowHealth, so about 2 - 61/60 = 0.98 seconds remain.
        Assert.InRange(plate.timer, 0.9f, 1.1f);

        screen = new Vector3(700f, 300f, 1f);
        p.F.Step(2);
        Assert.True(plate.toHide.ActiveSelf);
        Assert.Equal(700f, plate.bg.Transform.Position.X, 1);
        // This makes 1 + 60 + 2 + 60 = 123 frames since the hit, just past the 120 that two
        // seconds take.
        p.F.Step(60);
        Assert.False(p.BarShown); // the two seconds ran out, partly while it was hidden

        // On the screen but farther than plates are shown: hidden like one off it, back once nearer.
        screen = new Vector3(640f, 360f, PlateManager.Range + 1f);
        // Depth is compared with the range: one unit beyond it hides the plate although x and y
        // are at the middle of the screen.
        p.F.Step(2);
        Assert.False(plate.toHide.ActiveSelf);
        screen = new Vector3(640f, 360f, PlateManager.Range - 1f);
        p.F.Step(2);
        Assert.True(plate.toHide.ActiveSelf);
    }

    /// <summary>
    /// Repeats the off-screen case with a real camera instead of a given function. The backend
    /// supplies a 1280 by 720 screen for the projection.
    /// </summary>
    [Fact]
    public void Under_a_camera_a_plate_off_the_screen_comes_back_within_a_few_frames_and_its_health_time_still_runs()
    {
        var p = new Plates();
        p.F.Scene.SetService<Lumora.Engine.Hosting.IBackend>(new Lumora.Engine.Hosting.HeadlessBackend(screen: new Vector2(1280f, 720f)));
        var cam = new SceneObject(p.F.Scene, "Camera").AddComponent<Lumora.Engine.Rendering.Camera>();
        // With no function set, the manager works from the camera given on the next line.
        p.Manager.worldToScreen = null;
        p.Manager.camera = () => cam;
        p.Owner.Transform.Position = new Vector3(0f, 0f, 6f); // in front of the camera
        var plate = p.Manager.Create(p.Owner)!;
        p.F.Step();
        plate.ShowHealth();
        p.F.Step();
        Assert.True(plate.toHide!.ActiveSelf);

        p.Owner.Transform.Position = new Vector3(60f, 0f, 6f); // far to the side
        p.F.Step();
        Assert.False(plate.toHide.ActiveSelf);
        p.F.Step(60);
        // 62 frames have run since the hit, which leaves about 0.97 seconds.
        Assert.InRange(plate.timer, 0.9f, 1.1f);

        p.Owner.Transform.Position = new Vector3(0f, 0f, 6f);
        int frames = 0;
        // A plate out of view may be looked at again some frames later, not at once. The loop
        // counts those frames and stops at 10, so a plate that never returns fails the range check
        // instead of hanging the test.
        while (!plate.toHide.ActiveSelf && frames < 10)
        {
            p.F.Step();
            frames++;
        }
        Assert.InRange(frames, 1, PlateManager.HeldFrames);
        Assert.True(p.BarShown);
        p.F.Step(60);
        Assert.False(p.BarShown); // the two seconds ran out, partly while it was hidden
    }

    /// <summary>
    /// A plate with nothing changing must still react in the very next frame, so single steps
    /// follow each change here.
    /// </summary>
    [Fact]
    public void A_plate_left_standing_follows_its_owner_shows_a_hit_and_comes_back_from_off_the_screen_at_the_same_point()
    {
        var p = new Plates();
        var screen = new Vector3(640f, 360f, 1f);
        p.Manager.worldToScreen = _ => screen;
        var plate = p.Manager.Create(p.Owner)!;
        p.F.Step(90); // the party mark's second is over and no hit shows the bar: the plate stands
        Assert.False(p.BarShown);
        Assert.True(plate.toHide!.ActiveSelf);

        screen = new Vector3(700f, 300f, 1f);
        p.F.Step();
        Assert.Equal(700f, plate.bg!.Transform.Position.X, 1);
        plate.ShowHealth();
        p.F.Step();
        Assert.True(p.BarShown);
        // The bar must have moved along with the background, not appear at the point where it was
        // last shown.
        Assert.Equal(700f, plate.health!.Transform.Parent!.Position.X, 1);
        p.F.Step(60 * 2 + 2);
        Assert.False(p.BarShown);

        screen = new Vector3(-900f, 300f, 1f);
        p.F.Step();
        Assert.False(plate.toHide.ActiveSelf);
        // The same point as before leaving. The plate has to be shown again even though its
        // position has not changed since it was last placed.
        screen = new Vector3(700f, 300f, 1f);
        p.F.Step();
        Assert.True(plate.toHide.ActiveSelf);
        Assert.Equal(700f, plate.bg.Transform.Position.X, 1);
    }

    /// <summary>
    /// Place is called by hand so that the frame time can be chosen exactly; the scene is not
    /// stepped after the manager's function is cleared.
    /// </summary>
    [Fact]
    public void The_local_players_plate_glides_a_tenth_per_hundredth_second_and_never_counts_its_health_time_down()
    {
        var p = new Plates();
        var plate = p.Manager.Create(p.Owner)!;
        p.F.Step();
        p.Manager.worldToScreen = null; // placed by hand below
        var back = plate.bg!.Transform;
        var from = back.Position;
        plate.timer = 0.5f;
        plate.timer2 = 0.5f;
        // Screen point (y down) of the head: the back is to go to it, raised by its own height.
        var to = new Vector3(640f, 360f, 1f);
        float height = ((RectTransform)back).Rect.Height;
        // Screen y runs down while UI y runs up, so 360 becomes 720 - 360 = 360, plus the height
        // of the back.
        var target = new Vector3(640f, 720f - 360f + height, 0f);
        plate.Place(to, to, 0.01f, isLocal: true);
        // For the local player timer stays at 0.5, while timer2 still loses the 0.01 s.
        Assert.Equal(0.5f, plate.timer);
        Assert.Equal(0.49f, plate.timer2, 4);
        // In 0.01 s the plate covers a tenth of the way. A long frame of 1 s would give ten times
        // the distance at that rate, so the share has to stop at the whole way.
        Assert.InRange(Vector3.Distance(from + (target - from) * 0.1f, back.Position), 0f, 0.01f);
        plate.Place(to, to, 1f, isLocal: true); // a long frame arrives, never overshoots
        Assert.InRange(Vector3.Distance(target, back.Position), 0f, 0.01f);
        // The same call for another player does count timer down, from 0.5 to 0.49.
        plate.Place(to, to, 0.01f, isLocal: false);
        Assert.Equal(0.49f, plate.timer, 4);
    }

    /// <summary>
    /// Depth decides visibility: at -1 the stall is behind the camera and the plate is hidden,
    /// although its text is already set; at 5 it is shown.
    /// </summary>
    [Fact]
    public void A_stall_plate_hides_behind_the_camera_and_glides_toward_its_stall_in_front()
    {
        var f = new KitFixture();
        var manager = f.Node("Stalls", 1280f, 720f).SceneObject.AddComponent<VendorCanvasManager>();
        manager.characterCanvas = Theme.VendorPlateTemplate();
        var stall = new SceneObject(f.Scene, "Stall").AddComponent<VendorController>();
        var screen = new Vector3(100f, 100f, -1f);
        manager.worldToScreen = _ => screen;
        var plate = manager.Create(stall, "Pearls and shells")!;
        f.Step();
        Assert.Equal("<noparse>Pearls and shells</noparse>", plate.charName!.Value);
        Assert.False(plate.toHide!.ActiveSelf);
        screen = new Vector3(100f, 100f, 5f);
        // The plate glides rather than jumps, so it gets 120 frames to settle before its position
        // is compared.
        f.Step(120);
        Assert.True(plate.toHide.ActiveSelf);
        var height = ((RectTransform)plate.bg!.Transform).Rect.Height;
        Assert.Equal(100f, plate.bg.Transform.Position.X, 1);
        // The screen point 100 from the top becomes 620 from the bottom, raised by the height of
        // the back.
        Assert.Equal(720f - 100f + height, plate.bg.Transform.Position.Y, 1);
        SceneObject.Destroy(stall.SceneObject);
        f.Step(2);
        Assert.Empty(manager.canvasList);
    }

    /// <summary>
    /// Takes a position counted from zero: 0 is the leader, and the others show their position plus
    /// one, so 4 reads "5".
    /// </summary>
    [Fact]
    public void The_party_mark_reads_P_for_the_leader_and_a_number_from_one_otherwise()
    {
        Assert.Equal("P", PlateNames.PartyMark(0));
        Assert.Equal("2", PlateNames.PartyMark(1));
        Assert.Equal("5", PlateNames.PartyMark(4));
    }

    /// <summary>
    /// The doubled calls show that Open and Close are not toggles: a second Open must not close the
    /// menu again.
    /// </summary>
    [Fact]
    public void The_menu_opens_and_closes_once_per_call_and_a_panel_switched_off_by_the_pop_up_rule_opens_again()
    {
        var f = new KitFixture();
        var panel = f.Node("Menu", 300f, 400f).SceneObject;
        var slider = panel.AddComponent<SliderController>();
        slider.layout = SliderLayoutEnum.Center;
        slider.alignment = SliderAlignmentEnum.Right;
        slider.speed = 0.1f;
        var menu = panel.AddComponent<HudMenu>();
        menu.slider = slider;
        // One frame runs before the first Open, so the slider and menu have started with their
        // settings in place.
        f.Step();
        menu.Open();
        menu.Open();
        f.Step(20);
        Assert.True(menu.IsOpen);
        // Remembered as the open position. Reopening after the panel was switched off from outside
        // must end at this very point, not slid further.
        var shownAt = ((RectTransform)panel.Transform).AnchoredPosition;
        // The panel is switched off without Close being called, so the menu has to report itself
        // closed from the panel's state, and the next Toggle must open it.
        panel.SetActive(false); // what closing the pop-ups does
        Assert.False(menu.IsOpen);
        menu.Toggle();
        f.Step(20);
        Assert.True(menu.IsOpen);
        Assert.Equal(shownAt, ((RectTransform)panel.Transform).AnchoredPosition);
        menu.Close();
        menu.Close();
        f.Step(20);
        Assert.False(menu.IsOpen);
        Assert.NotEqual(shownAt, ((RectTransform)panel.Transform).AnchoredPosition);
    }

    /// <summary>
    /// The curve rises in a straight line from 0 to 1.5 at 0.1 s, so 0.05 gives 0.75, and is back
    /// at 0 by 0.15. Its length is 1.2 s, so 1.3 reads the same as 0.1.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0f)]
    [InlineData(0.05, 0.75f)]
    [InlineData(0.1, 1.5f)]
    [InlineData(0.15, 0f)]
    [InlineData(1.2 + 0.1, 1.5f)] // the curve repeats
    [InlineData(0.8, 0f)]
    public void The_pin_wiggles_along_its_curve_taken_modulo_its_length(double t, float expected)
    {
        var f = new KitFixture();
        var pin = f.Node("Pin", 18f, 18f).SceneObject.AddComponent<Notification>();
        Assert.Equal(expected, pin.Curve(t), 4);
        // Without key times there is no length to repeat over, and the curve answers 0.
        pin.times = System.Array.Empty<float>();
        Assert.Equal(0f, pin.Curve(t));
    }

    /// <summary>
    /// The angle is set before the component is added, so that 30 is there to be taken as the start
    /// angle. The swing is relative to it and stays within 15 degrees either way, from 15 to 45.
    /// </summary>
    [Fact]
    public void A_pin_turns_from_its_start_angle_only_while_shown()
    {
        var f = new KitFixture(0.05);
        var rt = f.Node("Pin", 18f, 18f);
        rt.LocalRotationZ = 30f;
        rt.SceneObject.AddComponent<Notification>();
        f.Step(2);
        Assert.NotEqual(30f, rt.LocalRotationZ);
        Assert.InRange(rt.LocalRotationZ, 30f - 15f, 30f + 15f);
    }

    /// <summary>
    /// Guild entry depends on the character having guild settings. The second argument is passed on
    /// as the stall condition, and a new character has no pet.
    /// </summary>
    [Fact]
    public void Gates_open_the_guild_entry_for_a_member_only()
    {
        var c = new Model.Character();
        Assert.False(MainMenuGates.Of(c, false).InGuild);
        c.guildSettings = new Model.GuildSettings { alias = "Tala" };
        var g = MainMenuGates.Of(c, true);
        Assert.True(g.InGuild);
        Assert.True(g.VendorReady);
        Assert.False(g.HasPet);
    }

    /// <summary>
    /// Here no stall flag is passed, so the answer comes from the character's equipment and the
    /// database entries it refers to.
    /// </summary>
    [Fact]
    public void The_stall_entry_opens_while_the_character_holds_a_stall_card()
    {
        using var env = new Lumora.Game.Tests.Data.TestEnv();
        // Both entries have the same equipment type and differ in card type, so holding just any
        // card is not enough to pass.
        Database.Set(Database.Read("""{"equipment":[{"id":1,"equipmentType":4,"card":{"cardType":6}},{"id":2,"equipmentType":4,"card":{"cardType":0}}]}"""));
        var c = new Model.Character();
        // equipment_id links to the database entry, while id belongs to the character's own item.
        // Item 5 refers to entry 2, with card type 0, and leaves the stall closed; item 6 refers
        // to entry 1, with card type 6, and opens it.
        c.equipments.Add(new Model.CharacterEquipment { id = 5, equipment_id = 2 });
        Assert.False(MainMenuGates.Of(c).VendorReady);
        c.equipments.Add(new Model.CharacterEquipment { id = 6, equipment_id = 1 });
        Assert.True(MainMenuGates.Of(c).VendorReady);
    }

    /// <summary>
    /// The chat manager is the source, and the binder carries its messages to the banner and the
    /// toasts. Nothing here calls either of those directly.
    /// </summary>
    [Fact]
    public void An_announcement_shows_the_hidden_banner_and_system_lines_become_toasts()
    {
        var f = new KitFixture();
        var chat = f.Node("Chat").SceneObject.AddComponent<ChatManager>();
        var banner = Theme.BannerStrip(f.Root, "Banner");
        // The banner begins hidden, so the announcement has to switch it on as well as set its
        // text.
        banner.SceneObject.SetActive(false);
        var toasts = Theme.Place(f.Node("Toasts").SceneObject, Theme.Top, new Vector2(Theme.ToastWidth, 300f)).AddComponent<FloatingErrorHandler>();
        toasts.error = Theme.ToastTemplate(-Theme.ToastHeight);
        var binder = f.Node("Binder").SceneObject.AddComponent<HudBinder>();
        binder.banner = banner;
        binder.toasts = toasts;
        // The binder gets its references before this frame and the messages come after it, so it
        // has had a frame to connect to the chat.
        f.Step();
        chat.Announce("Market opens");
        Assert.True(banner.SceneObject.ActiveSelf);
        Assert.Equal("Market opens", banner.textMesh!.Value);
        chat.PushChat(ChatType.Normal, "hello", SubChatType.Success);
        chat.PushChat(ChatType.System, "Backpack full", SubChatType.Error);
        f.Step();
        // Two lines were pushed but one slot is active: the normal line stays in the chat and the
        // system line becomes a toast.
        Assert.Single(toasts.slots, s => s.SceneObject.ActiveSelf);
        Assert.Contains(toasts.slots, s => s.text!.Value == "Backpack full");
    }
}
