/*
 * Provides the small world in which the animation tests run their fighters. The constructor builds
 * a host on a hand-stepped clock, resets the shared game state and registers Sent as the receiver
 * of requests. Tests then add fighters with Player and Monster, giving them clips made by Record
 * and Set, and let time pass only through Step and Until. Dispose clears the database and the
 * host, so each stage must be disposed.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Hosting;
using Lumora.Game;
using LumoraStateMachine.Component;
using Multiplayer;

namespace Lumora.Game.Tests.World.Animation;

/// <summary>A headless world on a stepped clock with the hub, a client and a sink for the fighters' requests.</summary>
public sealed class FighterStage : IDisposable
{
    /// <summary>
    /// One step of the clock in seconds; 6 frames are 0.1 s.
    /// </summary>
    public const float Frame = 1f / 60f;

    public readonly SteppedTimeSource Time = new(Frame);
    public readonly EngineHost Host;
    public readonly InGameController Hub;
    public readonly Sink Sent = new();
    public readonly Database Db = new();

    public Scene Scene => Host.Scene;
    public double Now => Scene.Clock.RealtimeSinceStartup;

    public FighterStage()
    {
        Host = new EngineHost(new HeadlessBackend(Time));
        // The scene is made current before the settings and the database are written, because the
        // game's state lives on the current scene.
        Scene.Current = Scene;
        Lumora.Game.Device.Settings.instance = null;
        Database.ResetForTests();
        Database.Set(Db);
        // Empty presets keep a missing clip missing, unless a test fills them in before it makes
        // its fighter.
        Db.presetAnimations = new CharacterAnimationDescription();
        var client = new SceneObject(Scene, "client").AddComponent<Client>();
        client.worldManager = new SceneObject(Scene, "WorldManager");
        Hub = new SceneObject(Scene, "InGame").AddComponent<InGameController>();
        Scene.SetService<IFighterRequests>(Sent);
        Host.Step();
    }

    public void Dispose()
    {
        Database.ResetForTests();
        Host.Dispose();
    }

    public sealed class Sink : IFighterRequests
    {
        public readonly List<(byte type, string body)> Messages = new();

        /// <summary>
        /// Turns a message into text that a test can compare: "0 -7" for an attack, "3 [-1,-2,-3]
        /// 7" for a skill. Any other message is kept under its type name, so an unexpected one
        /// still shows.
        /// </summary>
        public void Send(byte type, GenericClass message) => Messages.Add((type, message switch
        {
            ByteIntMessage m => m.byte1 + " " + m.int1,
            SkillMessage m => m.length + " [" + string.Join(",", m.targets) + "] " + m.skillId,
            _ => message.GetType().Name,
        }));

        public int Count(byte type) => Messages.FindAll(m => m.type == type).Count;
    }

    /// <summary>A clip reference that yields the given asset without a bundle.</summary>
    public sealed class Given(object? value, string path = "given") : DataAsset<object>(path)
    {
        public override object? GetObject() => value;
    }

    /// <summary>
    /// Triggers are fractions of the clip's length: 0.25 on a 1.2 s clip means 0.3 s. Without
    /// triggers the list is empty, not null.
    /// </summary>
    public static Lumora.Game.Animation Record(string clipName, float frameLength = 1f, params float[] triggers)
    {
        var clip = new AnimationClip(clipName) { Length = frameLength };
        return new Lumora.Game.Animation
        {
            name = clipName,
            frameLength = frameLength,
            triggerFrames = new List<float>(triggers),
            danimationClip = new Given(clip, clipName),
        };
    }

    /// <summary>
    /// Idle also serves as Walk and Run, so one record gives all three movement states a clip.
    /// </summary>
    public static CharacterAnimationDescription Set(Lumora.Game.Animation? idle = null, params Lumora.Game.Animation?[] attacks)
        => new() { Idle = idle, Walk = idle, Run = idle, Attacks = new List<Lumora.Game.Animation?>(attacks) };

    /// <summary>The local player, on the clip player, bound to a character with the given set.</summary>
    public MoveController Player(CharacterAnimationDescription set, float attackSpeed = 1f, byte hero = 1, Action<SceneObject>? model = null)
    {
        var o = new SceneObject(Scene, "Player");
        // Runs before the fighter component is added, so bones made here are found when it binds.
        model?.Invoke(o);
        var p = o.AddComponent<MoveController>();
        Hub.moveController = p;
        p.isIngame = false;
        p.controllerType = (int)ControllerType.Legacy;
        p.multiplayerId = 1;
        // Controller type and id must be set before waking; assigning the character afterwards
        // binds the clips.
        p.WakeMe();
        p.Character = new Model.Character
        {
            id = 1, hero_id = hero, current_health = 100, animations = set, attackSpeed = attackSpeed,
        };
        return p;
    }

    public InGame.Mob Monster(int id, Vector3 at, ControllerType type = ControllerType.Statechart, CharacterAnimationDescription? set = null)
    {
        var o = new SceneObject(Scene, "Mob" + id);
        o.Transform.Position = at;
        var m = o.AddComponent<InGame.Mob>();
        m.controllerType = (int)type;
        m.multiplayerId = id;
        m.WakeMe();
        m.character = new Model.CharacterDescription { current_health = 50, animations = set ?? Set(Record("idle")) };
        return m;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    /// <summary>Steps until the condition holds; false after <paramref name="frames"/> frames.</summary>
    public bool Until(Func<bool> condition, int frames = 600)
    {
        // The condition is tested before each step, so one that already holds costs no time. The
        // default limit is 600 frames, or 10 s.
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Host.Step();
        }
        return condition();
    }
}
