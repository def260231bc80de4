using Lumora.Engine;
using Lumora.Game;

namespace InGame;

/// <summary>
/// The scene's fighter animations ticked from one table of due times: a frame reads a dense array instead of
/// visiting every animation, and touches an animation only when its 0.2 s are up. Each animation still ticks
/// after <see cref="DefaultAnimation.TickSeconds"/> of the seconds it ran enabled, the rest of a long frame
/// dropped. The world's hub runs it right after the fighters' tick; a scene without a running hub runs it
/// before the frame's updates.
/// </summary>
public sealed class AnimationTicks : IFrameSystem
{
    private DefaultAnimation?[] _members = new DefaultAnimation?[64];
    private double[] _due = new double[64];
    private int _count;
    private double _now;
    private long _frame = -1;
    private long _hubFrame = -1;

    public int Count => _count;

    /// <summary>The scene's table, made the first time an animation asks for it.</summary>
    public static AnimationTicks Of(Scene scene)
    {
        var t = scene.GetService<AnimationTicks>();
        if (t != null) return t;
        t = new AnimationTicks();
        scene.SetService(t);
        scene.AddSystem(t);
        return t;
    }

    /// <summary>Takes an animation in with this many seconds left to its next tick.</summary>
    internal void Add(DefaultAnimation a, float left)
    {
        if (a.TickSlot >= 0) return;
        if (_count == _members.Length)
        {
            Array.Resize(ref _members, _count * 2);
            Array.Resize(ref _due, _count * 2);
        }
        _members[_count] = a;
        _due[_count] = _now + left;
        a.TickSlot = _count++;
    }

    /// <summary>Lets an animation go; answers the seconds that were left to its next tick.</summary>
    internal float Remove(DefaultAnimation a)
    {
        int i = a.TickSlot;
        if (i < 0 || i >= _count || !ReferenceEquals(_members[i], a)) return DefaultAnimation.TickSeconds;
        float left = (float)Math.Max(0.0, _due[i] - _now);
        int last = --_count;
        _members[i] = _members[last];
        _due[i] = _due[last];
        if (_members[i] is { } moved) moved.TickSlot = i;
        _members[last] = null;
        a.TickSlot = -1;
        return left;
    }

    void IFrameSystem.Run(Scene scene, FramePhase phase)
    {
        // The hub ran it last frame: it runs it again after this frame's fighter tick.
        if (phase == FramePhase.Input && _hubFrame < scene.Clock.FrameCount - 1) Step(scene);
    }

    /// <summary>The hub's call, after its fighters have set their states for the frame.</summary>
    public void StepFromHub(Scene scene)
    {
        _hubFrame = scene.Clock.FrameCount;
        Step(scene);
    }

    private void Step(Scene scene)
    {
        long frame = scene.Clock.FrameCount;
        if (frame == _frame) return;
        _frame = frame;
        var game = GameContext.Of(scene);
        _now += game.Get<UI.StaticItems>() != null ? game.deltaTime : scene.Clock.DeltaTime;
        double now = _now;
        var due = _due;
        for (int i = 0; i < _count; i++)
        {
            if (due[i] > now) continue;
            var a = _members[i]!;
            due[i] = now + DefaultAnimation.TickSeconds;
            try { a.Tick(); }
            catch (Exception e) { Lumora.Game.Debug.LogError("Animation tick of " + a.SceneObject.Name + " failed: " + e.Message); }
            // A tick that let this one go moved the last one here: look at the slot again.
            if (i < _count && !ReferenceEquals(_members[i], a)) i--;
        }
    }
}
