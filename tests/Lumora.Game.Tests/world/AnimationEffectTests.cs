/*
 * Drives clip effects and map components on a headless host whose clock moves 10 ms per step, so
 * times can be asserted to within a step. The constructor builds one scene with a fighter and a
 * RightHand object below it and steps once; a test then plays events or adds components and moves
 * time on through Run or _host.Step(). Probe takes the place of an effect's asset and records what
 * is made from it and when, which is how the timing tests see a spawn. The current scene, the
 * bundle registry and the database are static, so tests that register a bundle unregister it in a
 * finally block.
 */
using System.Numerics;
using AssetBundler;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Hosting;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Engine.Video;
using Xunit;
using Billboard = AssetBundler.Billboard;
using Character = InGame.Character;

namespace Lumora.Game.Tests.World;

/// <summary>Clip effects on a fighter, effect lifetimes, invokers, map screens and event costumes, on a 10 ms clock.</summary>
public sealed class AnimationEffectTests : IDisposable
{
    /// <summary>
    /// Seconds per host step. It is both the clock's increment and the tolerance of the timing
    /// assertions, so a larger value also loosens those.
    /// </summary>
    private const double Step = 0.01;
    private readonly EngineHost _host = new(new HeadlessBackend(new SteppedTimeSource(Step)));
    private readonly Character _fighter;
    private readonly Transform _hand;

    public AnimationEffectTests()
    {
        // Static, so it has to point at this test's own host and not at the scene of a test that
        // ran before.
        Scene.Current = _host.Scene;
        var world = new SceneObject(_host.Scene, "World");
        // The fighter gets a parent of its own because the lifetime test finds a spawned effect as
        // the last child of that parent.
        var body = new SceneObject(_host.Scene, "Fighter", world.Transform);
        _fighter = body.AddComponent<Character>();
        _fighter.isIngame = false;
        _hand = new SceneObject(_host.Scene, "RightHand", body.Transform).Transform;
        // Away from the fighter's origin, so a copy placed at the bone can be told from one placed
        // at the fighter's root.
        _hand.LocalPosition = new Vector3(0.3f, 1f, 0f);
        // Lets the new component start before a test body runs; the sound test reads the
        // audioSource that a started fighter has.
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private double Now => _host.Scene.Clock.RealtimeSinceStartup;

    /// <summary>
    /// Steps through the given time, rounded up to whole steps: Run(0.3) makes 30 steps, with t
    /// going from 0 to 0.29. The 1e-9 absorbs the rounding of repeated additions; without it a sum
    /// that ends a hair below the limit would add one more step.
    /// </summary>
    private void Run(double seconds)
    {
        for (double t = 0; t < seconds - 1e-9; t += Step) _host.Step();
    }

    /// <summary>Counts its copies and when they were made.</summary>
    private sealed class Probe(Scene scene, Func<double> now) : ITemplate
    {
        /// <summary>
        /// Filled together with Copies, so Made[i] is the time at which Copies[i] was made.
        /// </summary>
        public readonly List<double> Made = new();
        public readonly List<SceneObject> Copies = new();
        /// <summary>
        /// Plays the part of a template's own scale; set it before the event is played.
        /// </summary>
        public Vector3 Scale = Vector3.One;

        /// <summary>
        /// Scale goes in as a local scale after parenting, so below a parent scaled by 2 a value of
        /// 0.5 measures 1 in the world until the caller corrects it.
        /// </summary>
        public SceneObject Instantiate(Transform? parent)
        {
            Made.Add(now());
            var o = new SceneObject(scene, "copy", parent);
            o.Transform.LocalScale = Scale;
            Copies.Add(o);
            return o;
        }
    }

    /// <summary>
    /// The clock is passed as a delegate, so each copy gets the time at which it is made and not
    /// the time at which the probe was created.
    /// </summary>
    private Probe NewProbe() => new(_host.Scene, () => Now);

    /// <summary>
    /// Each event is tied to the RightHand bone. The defaults describe a plain effect that appears
    /// at the bone and is not attached to it.
    /// </summary>
    private static AnimationEffectEvent Event(float time, ITemplate what, AnimationEffectEventLocation location = AnimationEffectEventLocation.None,
        AnimationEffectEventType type = AnimationEffectEventType.Effect) =>
        new() { time = time, type = type, Asset = what, hasBones = true, bones = LumoraBodyBones.RightHand, location = location };

    private static AnimationEffect Effects(params AnimationEffectEvent[] events) => new() { animationEvents = events.ToList() };

    [Fact]
    public void Events_play_at_their_times_divided_by_the_clip_speed()
    {
        var probe = NewProbe();
        double start = Now;
        // At speed 2 the events at 0.1 and 0.4 fall due 0.05 and 0.2 seconds after the start, so
        // both fit into the 0.3 seconds run below.
        Effects(Event(0.1f, probe), Event(0.4f, probe)).Play(_fighter, 2f, 1);
        Run(0.3);
        Assert.Equal(2, probe.Made.Count);
        // A copy can be up to one step late but not early. The gap between the two, 0.2 - 0.05 =
        // 0.15, may be off by a step in either direction, because each copy has its own delay.
        Assert.InRange(probe.Made[0] - start, 0.05 - 1e-6, 0.05 + Step + 1e-6);
        Assert.InRange(probe.Made[1] - probe.Made[0], 0.15 - Step - 1e-6, 0.15 + Step + 1e-6);
    }

    [Fact]
    public void A_newer_clip_start_stops_the_rest_of_the_older_clips_events_and_an_inactive_fighter_starts_none()
    {
        var older = NewProbe();
        var newer = NewProbe();
        Effects(Event(0.1f, older), Event(0.4f, older)).Play(_fighter, 1f, 1);
        // By now the event at 0.1 has played and the one at 0.4 is still pending. The 0.5 seconds
        // after the newer start carry the clock past 0.4, so a second older copy would show up if
        // the newer start had not stopped it.
        Run(0.2);
        Effects(Event(0f, newer)).Play(_fighter, 1f, 2);
        Run(0.5);
        Assert.Single(older.Made);
        Assert.Single(newer.Made);

        _fighter.SceneObject.SetActive(false);
        // The event is due at once, so the null result comes from the fighter being inactive and
        // not from a wait.
        Assert.Null(Effects(Event(0f, newer)).Play(_fighter, 1f, 3));
    }

    [Theory]
    [InlineData(AnimationEffectEventLocation.None, false)]
    [InlineData(AnimationEffectEventLocation.Parent, true)]
    [InlineData(AnimationEffectEventLocation.MovedParent, true)]
    public void An_effect_at_a_bone_stays_behind_or_follows_it_and_keeps_its_templates_world_scale(AnimationEffectEventLocation location, bool follows)
    {
        var probe = NewProbe();
        probe.Scale = new Vector3(0.5f);
        // With the fighter at 2 and the template at 0.5, a copy that merely inherited the bone's
        // scale would measure 1 and fail the check for 0.5.
        _fighter.Transform.LocalScale = new Vector3(2f);
        // Read after the scaling, which also stretches the hand's offset: (0.3, 1, 0) becomes
        // (0.6, 2, 0).
        var at = _hand.Position;
        Event(0f, probe, location).Play(_fighter);
        var copy = Assert.Single(probe.Copies);
        Assert.True(Vector3.Distance(at, copy.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0.5f), copy.Transform.LossyScale) < 1e-4f);
        // For Parent the world position is enough; MovedParent must also sit exactly on the bone's
        // local origin.
        if (location == AnimationEffectEventLocation.MovedParent) Assert.Equal(Vector3.Zero, copy.Transform.LocalPosition);

        // A move of 5 units makes the threshold of 1 unambiguous: a copy that follows ends about 5
        // away from the old place, one left behind about 0.
        _fighter.Transform.Position += new Vector3(5f, 0f, 0f);
        Assert.Equal(follows, Vector3.Distance(at, copy.Transform.Position) > 1f);
    }

    [Fact]
    public void A_sound_event_of_a_sample_blow_plays_on_the_fighters_own_source()
    {
        using var gear = Lumora.Engine.Assets.BundleArchive.Open(Lumora.ContentBuilder.SampleGear.Bundle(), "gear");
        using var scenery = Lumora.Engine.Assets.BundleArchive.Open(Lumora.ContentBuilder.SampleScenery.Bundle(), "scenery");
        Lumora.Engine.Assets.AssetBundles.Register(gear);
        Lumora.Engine.Assets.AssetBundles.Register(scenery);
        try
        {
            // A fighter that has started has its source: heard in the world, at full strength within ten units.
            var source = Assert.IsType<InGame.AudioManager>(_fighter.audioSource);
            Assert.Equal((1f, 10f), (source.audioSource.SpatialBlend, source.audioSource.MinDistance));
            var slash = Assert.IsType<AnimationEffect>(gear.Load("effects/slash.asset", typeof(AnimationEffect)));
            var sound = slash.animationEvents.First(e => e.type == AnimationEffectEventType.Sound);
            // The headless host's device makes no sound but counts voices, so playback is proved
            // by the count going from 0 to 1.
            var device = Assert.IsType<Lumora.Engine.Audio.SilentAudioDevice>(_host.Scene.Audio().Device);
            Assert.Equal(0, device.VoiceCount);
            sound.Play(_fighter);
            Assert.Equal(1, device.VoiceCount);
        }
        finally
        {
            // The finally block runs before the using declarations dispose the archives, so the
            // static registry does not hold a closed archive for later tests.
            Lumora.Engine.Assets.AssetBundles.Unregister(gear);
            Lumora.Engine.Assets.AssetBundles.Unregister(scenery);
        }
    }

    [Fact]
    public void The_sample_clip_effects_read_from_the_gear_bundle_and_their_templates_carry_their_lifetimes()
    {
        using var gear = Lumora.Engine.Assets.BundleArchive.Open(Lumora.ContentBuilder.SampleGear.Bundle(), "gear");
        Lumora.Engine.Assets.AssetBundles.Register(gear);
        try
        {
            var slash = Assert.IsType<AnimationEffect>(gear.Load("effects/slash.asset", typeof(AnimationEffect)));
            // The order counts as well as the values, because the hit effect is taken by index 0
            // below.
            Assert.Equal([0.4f, 0.4f, 0.6f, 0.6f], slash.animationEvents.Select(e => e.time));
            var hit = Assert.IsType<EffectTemplate>(slash.animationEvents[0].Asset);
            Assert.Equal(0.6f, hit.duration);
            Assert.Equal(LumoraBodyBones.RightHand, slash.animationEvents[0].bones);

            var cast = Assert.IsType<AnimationEffect>(gear.Load("effects/cast.asset", typeof(AnimationEffect)));
            var bolt = Assert.IsType<EffectTemplate>(cast.animationEvents[1].Asset);
            Assert.Equal(AnimationEffectEventType.Projectile, cast.animationEvents[1].type);
            Assert.Equal(new Vector3(0f, 1.2f, 0.4f), bolt.position);
            // With no parent the copy stands alone; it must still carry the flight component, the
            // template's lifetime and something to draw.
            var copy = bolt.Instantiate(null);
            Assert.NotNull(copy.GetComponent<Projectile>());
            Assert.Equal(1.2f, copy.GetComponent<Effect>()!.duration);
            Assert.NotEmpty(copy.GetComponentsInChildren<MeshRenderer>()); // the bolt's orb
        }
        finally { Lumora.Engine.Assets.AssetBundles.Unregister(gear); }
    }

    [Fact]
    public void Effect_and_projectile_copies_go_after_their_duration_even_when_the_template_has_no_lifetime()
    {
        var timed = new EffectTemplate { duration = 0.5f };
        // Copies of a Probe have no Effect component, so the lifetime they end by must be supplied
        // when the event is played.
        var bare = NewProbe();
        Event(0f, timed).Play(_fighter);
        Event(0f, bare, type: AnimationEffectEventType.Projectile).Play(_fighter);
        var world = _fighter.Transform.Parent!;
        // No probe records this copy, so it is found as the last child of the fighter's parent.
        // That holds only while nothing else is added there between Play and this line; the
        // projectile does not interfere, as it has no parent.
        var timedCopy = world.GetChild(world.ChildCount - 1).SceneObject;
        Assert.Equal("Effect", timedCopy.Name);
        var bareCopy = Assert.Single(bare.Copies);
        Assert.Null(bareCopy.Transform.Parent); // a projectile flies free

        // 0.6 seconds exceed the timed copy's 0.5 but not the default duration. Running the whole
        // default on top of that puts the bare copy 0.6 seconds past its end.
        Run(0.6);
        Assert.False(timedCopy.IsAlive);
        Assert.True(bareCopy.IsAlive);
        Run(Effect.DefaultDuration);
        Assert.False(bareCopy.IsAlive);
    }

    [Fact]
    public void A_part_follows_the_fighters_state_through_its_invoker_and_a_default_clip_stands_in_for_every_state()
    {
        var part = new SceneObject(_host.Scene, "Flag", _fighter.Transform);
        var animator = part.AddComponent<Animator>();
        var wave = new AnimationClip("wave");
        var invoke = part.AddComponent<AnimationInvoke>();
        invoke.Default = wave;
        _host.Step();
        Assert.Contains(invoke, _fighter.animationInvokers);
        // One default clip must stand under every key, as the same instance and not as copies.
        Assert.All(AnimationInvoke.Keys, k => Assert.Same(wave, animator.Overrides![k]));

        // The state is set on the fighter and not on the animator; the invoker has to carry it
        // over as an integer within one step.
        _fighter.animationState = InGame.AnimationStates.Attack;
        _host.Step();
        Assert.Equal((int)InGame.AnimationStates.Attack, animator.GetInteger(AnimationInvoke.State));

        var baked = part.AddComponent<ShaderAnimationInvoke>();
        baked.Default = "idle";
        _host.Step();
        // Nothing but Default was given, so all seven entries must have been filled from it.
        Assert.Equal(7, baked.controller.Count);
        Assert.All(baked.controller.Values, v => Assert.Equal("idle", v));

        // Destroying the part takes its invokers along, and they must leave the fighter's list, or
        // it would keep dead components.
        Component.Destroy(part);
        _host.Step();
        Assert.Empty(_fighter.animationInvokers);
    }

    [Fact]
    public void Screens_of_one_template_film_into_their_own_textures_and_a_refused_video_keeps_the_placeholder()
    {
        // This texture and the material below are shared by all three screens, as in a template;
        // each screen has to make its own from them.
        var template = new RenderTexture(64, 32);
        var material = new Material(ShaderRegistry.Standard);
        Billboard Screen(bool video)
        {
            var o = new SceneObject(_host.Scene, "Screen");
            var quad = new SceneObject(_host.Scene, "Quad", o.Transform).AddComponent<MeshRenderer>();
            var cam = new SceneObject(_host.Scene, "Cam", o.Transform);
            // Starts off, so finding it on after the step shows that the screen switched it on.
            cam.SetActive(false);
            var b = o.AddComponent<Billboard>();
            b.rt = template;
            b.material = material;
            b.renderers.Add(quad);
            b.camera = cam.AddComponent<Camera>();
            b.isVideo = video;
            if (video)
            {
                b.videoPlayer = new SceneObject(_host.Scene, "Player", o.Transform).AddComponent<VideoPlayer>();
                // A local file address, which Billboard.IsOwnContent refuses whatever the host is.
                b.videoUrl = "file:///etc/passwd";
            }
            return b;
        }
        var a = Screen(false);
        var b = Screen(false);
        var v = Screen(true);
        _host.Step();
        Assert.NotSame(a.instancedRt, b.instancedRt);
        Assert.NotSame(a.renderers[0].Material, b.renderers[0].Material);
        Assert.Same(a.instancedRt, a.camera!.TargetTexture);
        Assert.True(a.camera.SceneObject.ActiveSelf);
        Assert.Same(a.instancedRt, a.renderers[0].Material!.MainTexture);
        // The shared material must stay without a texture, or one screen's picture would appear on
        // whatever else uses it.
        Assert.Null(material.MainTexture);

        // Not on the content host: the player is never asked, the placeholder stays.
        Assert.Null(v.videoPlayer!.Url);
        Assert.Same(v.instancedRt, v.renderers[0].Material!.MainTexture);
    }

    /// <summary>
    /// The path and the letter case of the host do not matter, but scheme, host and port must all
    /// match. A file address is refused even against a file host, and null on either side refuses
    /// as well.
    /// </summary>
    [Theory]
    [InlineData("https://content.example.com/videos/intro.mp4", "https://content.example.com/bundles/", true)]
    [InlineData("https://CONTENT.example.com/v.mp4", "https://content.example.com/", true)]
    [InlineData("https://elsewhere.example.org/v.mp4", "https://content.example.com/", false)]
    [InlineData("http://content.example.com/v.mp4", "https://content.example.com/", false)]
    [InlineData("https://content.example.com:8443/v.mp4", "https://content.example.com/", false)]
    [InlineData("file:///etc/passwd", "file:///etc/", false)]
    [InlineData("https://content.example.com/v.mp4", null, false)]
    [InlineData(null, "https://content.example.com/", false)]
    public void A_screen_plays_a_video_only_from_the_games_content_host(string? url, string? host, bool plays)
        => Assert.Equal(plays, Billboard.IsOwnContent(url, host));

    [Fact]
    public void Event_screens_show_their_notice_and_only_the_clash_screen_asks_for_a_winner()
    {
        int asked = 0;
        InGameEventBillboard Screen(InGameEventType type)
        {
            var o = new SceneObject(_host.Scene, "Screen", null, ui: true);
            var b = o.AddComponent<InGameEventBillboard>();
            b.type = type;
            b.title = new SceneObject(_host.Scene, "Title", o.Transform, ui: true).AddComponent<Text>();
            b.image = new SceneObject(_host.Scene, "Image", o.Transform, ui: true).AddComponent<Image>();
            // Answers at once with null, meaning no winner, and counts the request. The counter is
            // shared by the three screens, so a total of 1 shows that just one of them asked.
            b.latestWinner = (_, answer) => { asked++; answer(null); };
            return b;
        }
        var clash = Screen(InGameEventType.UniversityClash);
        var moro = Screen(InGameEventType.MoroMoro);
        var other = Screen(InGameEventType.Pk);
        _host.Step();
        Assert.Equal(1, asked);
        Assert.Equal(InGameEventBillboard.NoWinner, clash.title!.Value);
        Assert.False(clash.image!.SceneObject.ActiveSelf);
        Assert.Equal(InGameEventBillboard.MoroMoroSoon, moro.title!.Value);
        Assert.Equal(InGameEventBillboard.Welcome, other.title!.Value);
    }

    [Fact]
    public void Costumes_follow_the_running_events_in_order_and_leave_objects_alone_otherwise()
    {
        // Replaces the static database. Events 1 and 2 span the fixed day given to the costume
        // below, while event 3 ended before it.
        Database.Set(Database.Read("""
            {"gameEvent":[
              {"id":1,"name":"On","eventType":1,"schedule":{"start":"2026-01-01 00:00:00","end":"2026-12-31 00:00:00","repeatType":0}},
              {"id":2,"name":"Also on","eventType":1,"schedule":{"start":"2026-01-01 00:00:00","end":"2026-12-31 00:00:00","repeatType":0}},
              {"id":3,"name":"Over","eventType":1,"schedule":{"start":"2025-01-01 00:00:00","end":"2025-02-01 00:00:00","repeatType":0}}]}
            """));
        var hat = new SceneObject(_host.Scene, "Hat");
        var cloak = new SceneObject(_host.Scene, "Cloak");
        var mask = new SceneObject(_host.Scene, "Mask");
        // Hat starts off and the others on, so each entry has a visible result: a wrongly applied
        // entry would turn the mask off.
        hat.SetActive(false);
        var costume = new SceneObject(_host.Scene, "Npc").AddComponent<NPCCostume>();
        // A fixed clock keeps the result independent of the day on which the test runs.
        costume.now = () => new DateTime(2026, 6, 1);
        // The first two entries both apply and disagree about the cloak, on then off, which makes
        // their order in the list visible.
        costume.CostumeEvents.Add(new NPCCostumeEvent { event_id = 1, enableObjects = { hat, cloak } });
        costume.CostumeEvents.Add(new NPCCostumeEvent { event_id = 2, disableObject = { cloak } });
        costume.CostumeEvents.Add(new NPCCostumeEvent { event_id = 3, disableObject = { mask } });
        costume.CostumeEvents.Add(new NPCCostumeEvent { disableObject = { mask } }); // names no event
        _host.Step();
        Assert.True(hat.ActiveSelf);
        Assert.False(cloak.ActiveSelf); // the later entry stands
        Assert.True(mask.ActiveSelf);
    }
}
