/*
 * Exercises small scene components and the staff orders on a headless host whose time moves in
 * steps. xUnit makes a new instance for each test, so each gets its own host and scene, which the
 * constructor also puts in the static Scene.Current. A test builds objects on S, sets their
 * fields, calls _host.Step() where the result needs a frame, and then reads the component's state.
 * Fields are set before that step, because components start and update during it. Calls such as
 * Drag, Apply and UpdateParty take effect at once and need no step after them.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Hosting;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.World;

/// <summary>The small components of scenes and the staff spectator orders, on a stepped headless scene.</summary>
public sealed class SceneComponentTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend(new SteppedTimeSource()));
    private Scene S => _host.Scene;

    public SceneComponentTests() => Scene.Current = _host.Scene;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_clock_at_10_30_15_shows_90_180_and_315_degrees()
    {
        // Seconds and minutes turn 6 degrees a unit: 15 gives 90 and 30 gives 180. The hour hand
        // turns 30 an hour plus half a degree a minute, 10 * 30 + 30 * 0.5 = 315; the seconds add
        // nothing to it.
        Assert.Equal((90f, 180f, 315f), Clock.Angles(new DateTime(2026, 1, 1, 10, 30, 15)));
        // The hour wraps at 12, so 12:30 gives 15 and not 375. The minute hand really stands at
        // 180 here, and the with-expression clears it so that the other two are compared.
        Assert.Equal((0f, 0f, 15f), Clock.Angles(new DateTime(2026, 1, 1, 12, 30, 0)) with { Minute = 0f }); // noon is the top again
    }

    /// <summary>
    /// Records the measured strings with their fonts in call order. The width, half the size per
    /// character, is arbitrary, since the test reads Seen alone.
    /// </summary>
    private sealed class MeasuredTexts : Lumora.Engine.UI.ITextMetrics
    {
        public readonly List<(string, Lumora.Engine.UI.Font)> Seen = new();
        public float MeasureWidth(ReadOnlySpan<char> text, Lumora.Engine.UI.Font font, float size, Lumora.Engine.UI.FontStyle style)
        {
            Seen.Add((text.ToString(), font));
            return text.Length * size / 2f;
        }
        public float LineHeight(Lumora.Engine.UI.Font font, float size) => size;
    }

    [Fact]
    public void A_prepared_text_has_its_glyphs_made_in_its_font_when_it_starts()
    {
        var metrics = new MeasuredTexts();
        // The recorder has to be in place before the step, because the label is measured when it
        // starts. The empty label must add no entry, which the exact comparison at the end would
        // show.
        S.TextMeasurement().Metrics = metrics;
        var label = new SceneObject(S, "label").AddComponent<LumoraText>();
        label.font = Lumora.Engine.UI.Font.SecondScript;
        label.text = "ᜀᜁ";
        new SceneObject(S, "empty").AddComponent<LumoraText>();
        _host.Step();
        Assert.Equal(new[] { ("ᜀᜁ", Lumora.Engine.UI.Font.SecondScript) }, metrics.Seen);
    }

    [Fact]
    public void One_shot_sounds_add_a_source_once_and_vary_the_pitch_within_its_bounds()
    {
        var fighter = new SceneObject(S, "fighter");
        var audio = fighter.AddComponent<AudioManager>();
        var draws = new Queue<float>(new[] { 0f, 1f, 0.5f });
        // The queue replaces chance: the pitch is 1.1 + 0.2 * draw, so 0, 1 and 0.5 give 1.1, 1.3
        // and 1.2. It holds one value per call, so an extra draw would make Dequeue throw.
        audio.random = () => draws.Dequeue();
        var pitches = new List<float>();
        for (int i = 0; i < 3; i++) { audio.PlayOneShot(null); pitches.Add(audio.audioSource.Pitch); }
        Assert.Single(fighter.GetComponents<AudioSource>());
        Assert.Equal(1.1f, pitches[0], 4);
        Assert.Equal(1.3f, pitches[1], 4);
        Assert.Equal(1.2f, pitches[2], 4);
    }

    [Fact]
    public void Neighbouring_gears_turn_opposite_ways_slower_with_more_teeth()
    {
        var set = new SceneObject(S, "gears").AddComponent<GearManagement>();
        set.speed = 60f;
        foreach (var teeth in new[] { 10, 20, 30 })
        {
            var g = new SceneObject(S, "gear", set.Transform).AddComponent<Gear>();
            g.teethCount = teeth;
            // The place in this list sets the direction: the turn is speed / teethCount, with the
            // sign alternating from a negative first gear. 60 / 10 gives -6, 60 / 20 gives 3 and
            // 60 / 30 gives -2.
            set.gears.Add(g);
        }
        _host.Step();
        Assert.Equal(-6f, set.gears[0].rotation.Y, 4);
        Assert.Equal(3f, set.gears[1].rotation.Y, 4);
        Assert.Equal(-2f, set.gears[2].rotation.Y, 4);
    }

    [Fact]
    public void A_drag_that_comes_back_restores_the_turn_and_either_side_turns_the_same_way()
    {
        var o = new SceneObject(S, "statue").AddComponent<TouchRotate>();
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        var start = o.Transform.Rotation;
        // The press fixes the reference direction, from the object at the origin towards z = 5,
        // and the rotation that later drags start from.
        o.Press(new Vector3(0f, 0f, 5f));
        o.Drag(new Vector3(5f, 0f, 5f));
        var right = o.Transform.Rotation;
        // This point mirrors the last one, and both lie 45 degrees from the press. The angle has
        // no sign, so the turn is the same.
        o.Drag(new Vector3(-5f, 0f, 5f));
        Assert.Equal(right, o.Transform.Rotation);
        Assert.Equal(45f, o.angleFromStart, 3);
        // Back at the press point the angle is 0. A drag turns from the rotation held at the press
        // and adds nothing up, so the start returns exactly.
        o.Drag(new Vector3(0f, 0f, 5f));
        Assert.Equal(start, o.Transform.Rotation);
        o.Drag(o.Transform.Position); // no direction: no turn
        Assert.Equal(0f, o.angleFromStart);
    }

    /// <summary>
    /// Brackets and repeated spaces only separate: six numbers make two triples, four make one with
    /// one left over. Words and an empty text give an empty list, not an exception.
    /// </summary>
    [Theory]
    [InlineData("{1 2 3} [4 5 6]", 2)]
    [InlineData("1  2 3 4", 1)]      // a short last triple is left out
    [InlineData("a b c", 0)]
    [InlineData("", 0)]
    public void Position_markers_are_read_as_triples(string text, int count)
        => Assert.Equal(count, GoToVector.Parse(text, out _).Count);

    [Fact]
    public void The_crater_spawner_stops_when_its_run_is_over_until_it_restarts()
    {
        var crater = new Template(p => new SceneObject(S, "crater", p));
        var spawner = new SceneObject(S, "front").AddComponent<FrontSpawner>();
        spawner.craterPrefab = crater;
        spawner.speed = 30f;
        spawner.spawnDuration = 0.5f;
        spawner.repeatingTime = 100f;
        for (int i = 0; i < 30; i++) _host.Step();
        // The run has to be over by now, as the count may not move during the next 60 steps.
        int during = spawner.Spawned;
        Assert.True(during > 0);
        for (int i = 0; i < 60; i++) _host.Step();
        Assert.Equal(during, spawner.Spawned);
        spawner.StartAgain();
        for (int i = 0; i < 30; i++) _host.Step();
        Assert.True(spawner.Spawned > during);
    }

    [Fact]
    public void Staff_orders_follow_a_known_player_and_show_or_hide_others()
    {
        var client = new SceneObject(S, "client").AddComponent<Client>();
        var rig = new SceneObject(S, "rig").AddComponent<CameraRig>();
        var tool = new SceneObject(S, "gm").AddComponent<GmMovement>();
        var other = new SceneObject(S, "other").AddComponent<MoveController>();
        other.multiplayerId = 42;
        other.Transform.Position = new Vector3(3f, 0f, 4f);
        other.SceneObject.SetActive(false);
        client.players[42] = other;
        _host.Step();

        GmMovement.Apply(new ByteStringMessage((byte)GmCommandTypes.Follow, "42"), tool);
        Assert.Equal(42, tool.followPlayerId);
        Assert.True(other.SceneObject.ActiveSelf);
        // The camera goes to the player's position raised by 1, from (3, 0, 4) to (3, 1, 4),
        // within Apply itself.
        Assert.Equal(new Vector3(3f, 1f, 4f), rig.Transform.Position);

        GmMovement.Apply(new ByteStringMessage((byte)GmCommandTypes.Follow, "forty-two"), tool);
        Assert.Equal(42, tool.followPlayerId); // not a number: nothing changes
        // A number with no player behind it ends the following with -1, whereas text that does not
        // parse keeps the current target.
        GmMovement.Apply(new ByteStringMessage((byte)GmCommandTypes.Follow, "7"), tool);
        Assert.Equal(-1, tool.followPlayerId);

        GmMovement.Apply(new ByteStringMessage((byte)GmCommandTypes.Invisible, "42"), tool);
        Assert.False(other.SceneObject.ActiveSelf);
        GmMovement.Apply(new ByteStringMessage((byte)GmCommandTypes.Visible, "42"), tool);
        Assert.True(other.SceneObject.ActiveSelf);
        GmMovement.Apply(new ByteStringMessage((byte)GmCommandTypes.Visible, "x"), tool);
        GmMovement.Apply(new ByteStringMessage((byte)GmCommandTypes.Announce, "42"), tool);
        // A line break before the slash is skipped, but a slash after other text does not make a
        // command.
        Assert.True(GmMovement.IsGmCommand("\n/kick"));
        Assert.False(GmMovement.IsGmCommand("hi /there"));
    }

    [Fact]
    public void A_party_of_three_shows_its_two_others_as_2_and_3_and_hides_the_rest()
    {
        var client = new SceneObject(S, "client").AddComponent<Client>();
        var canvas = new SceneObject(S, "canvas", null, ui: true);
        var view = canvas.AddComponent<MapView>();
        // With these bounds a world unit is 4 map units, and world x and z become map x and y: the
        // member at (3, 0, 1) is drawn at (12, 4).
        view.math = new WorldMapMath(Vector2.Zero, Vector2.Zero, new Vector2(100f, 100f));
        view.arrowImage = new SceneObject("arrow", canvas.Transform, ui: true).AddComponent<Lumora.Engine.UI.Image>();
        for (int i = 0; i < 8; i++)
        {
            var t = new SceneObject("m" + i, canvas.Transform, ui: true).AddComponent<Lumora.Engine.UI.Text>();
            t.SceneObject.SetActive(false);
            view.partymarkers.Add(t);
        }
        foreach (var (id, x) in new[] { (5, 3f), (6, -2f) })
        {
            var member = new SceneObject(S, "p" + id).AddComponent<MoveController>();
            member.Transform.Position = new Vector3(x, 0f, 1f);
            client.players[id] = member;
        }
        _host.Step();
        var party = new PartyMessage { partyMembers = { 1, 5, 6 } };
        // Marker index and number follow the place in partyMembers. The local player 1 holds place
        // 0, so that marker stays hidden, while 5 and 6 take indexes 1 and 2 and show "2" and "3".
        view.UpdateParty(party, localId: 1, client, 0.1f);
        Assert.Equal(new[] { false, true, true, false, false, false, false, false }, view.partymarkers.Select(m => m.SceneObject.ActiveSelf));
        Assert.Equal(new[] { "2", "3" }, view.partymarkers.Skip(1).Take(2).Select(m => m.Value));
        Assert.Equal(new Vector2(12f, 4f), ((Lumora.Engine.UI.RectTransform)view.partymarkers[1].Transform).AnchoredPosition);
        Assert.Equal(view.partyArrowColour, view.arrowImage.Color);

        view.UpdateParty(null, 1, client, 0.1f);
        Assert.All(view.partymarkers, m => Assert.False(m.SceneObject.ActiveSelf));
        Assert.Equal(view.arrowColour, view.arrowImage.Color);
    }

    [Fact]
    public void A_buff_zone_is_a_turned_trigger_box_that_knows_who_is_inside_and_does_nothing_else()
    {
        var manager = new SceneObject(S, "zones").AddComponent<MapBuffManager>();
        // The null entry is skipped, so two entries give one zone. The record's scale becomes the
        // size of the box.
        manager.Init(new BuffMap?[] { new BuffMap { position = new Vector3(10f, 0f, 10f), scale = new Vector3(4f, 2f, 4f), rotation = new Vector3(0f, 90f, 0f), buff_ids = { 99 } }, null });
        var zone = Assert.Single(manager.zones);
        Assert.True(zone.box!.IsTrigger);
        Assert.Equal(new Vector3(4f, 2f, 4f), zone.box.Size);
        Assert.Equal(90f, zone.Transform.EulerAngles.Y, 3);
        Assert.Empty(zone._buffs); // no such buff record
        var walker = new SceneObject(S, "walker") { Tag = "Player" };
        walker.AddComponent<Lumora.Engine.Physics.BoxCollider>().Size = Vector3.One;
        var fighter = walker.AddComponent<MoveController>();
        // The zone spans 8 to 12 on x and z, and a quarter turn leaves that square unchanged. The
        // walker's unit box is inside at 10 and outside at 30; a step follows each move so that
        // the overlap is worked out before inside is read.
        walker.Transform.Position = new Vector3(10f, 0f, 10f);
        _host.Step();
        Assert.Same(fighter, Assert.Single(zone.inside));
        walker.Transform.Position = new Vector3(30f, 0f, 30f);
        _host.Step();
        Assert.Empty(zone.inside);
    }
}
