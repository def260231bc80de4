using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Physics;

namespace InGame;

/// <summary>
/// One aim area: an overlap test, repeated every <see cref="repeatRate"/> seconds, that keeps the
/// fighters inside and reports each one entering or leaving to <see cref="Refresh"/>.
/// </summary>
public class SkillTrigger : Component
{
    public const int MaxColliders = 20;

    /// <summary>One entry per collider inside; an entry is empty when its collider carries no fighter.</summary>
    public readonly List<Character?> colliders = new();
    /// <summary>The one callback, replaced and never chained: (a copy of <see cref="colliders"/>, the test's centre).</summary>
    public Action<List<Character?>, Vector3>? Refresh;
    public int layerMask = ~0;
    public float repeatRate = 0.2f;
    public float multiplier = 1f;
    public TriggerType triggerType = TriggerType.Sphere;

    private readonly Collider[] results = new Collider[MaxColliders];
    private readonly HashSet<Collider> lastFrameObjects = new();
    private readonly HashSet<Collider> thisFrameObjects = new();
    // The fighter each collider carried when it entered: a collider destroyed since still leaves with it.
    private readonly Dictionary<Collider, Character?> _entered = new();
    // Handed to the callback: its readers copy what they keep, so one list serves every call.
    private readonly List<Character?> _copy = new();
    private Vector3 _centerWorld;
    private float _timer;

    public Vector3 CenterWorld => _centerWorld;

    /// <summary>Shows or hides the area; both reset it, and a shown area is tested at once.</summary>
    public void SetActive(bool on)
    {
        ResetColliders();
        SceneObject.SetActive(on);
        if (on) Collide();
    }

    public void ResetColliders()
    {
        colliders.Clear();
        lastFrameObjects.Clear();
        thisFrameObjects.Clear();
        _entered.Clear();
    }

    /// <summary>The callback over the last test's fighters, without a new test (drags).</summary>
    public void InvokeRefresh() => Call();

    public void Collide()
    {
        Scene.Physics().SyncTransforms();
        Colliding();
        _timer = 0f;
    }

    protected override void Update()
    {
        _timer += Scene.Clock.DeltaTime;
        if (_timer >= repeatRate) Collide();
    }

    private void Colliding()
    {
        var t = Transform;
        var mask = new LayerMask(layerMask);
        int n;
        if (triggerType == TriggerType.Sphere)
        {
            _centerWorld = t.Position;
            n = Scene.Physics().OverlapSphere(_centerWorld, t.LossyScale.X * multiplier, results, mask);
        }
        else
        {
            var size = t.LossyScale * multiplier;
            var rotation = t.Rotation;
            _centerWorld = t.Position + Vector3.Transform(new Vector3(0f, size.Y * 0.5f, 0f), rotation);
            n = Scene.Physics().OverlapBox(_centerWorld, size * 0.5f, rotation, results, mask);
        }

        thisFrameObjects.Clear();
        for (int i = 0; i < n; i++) thisFrameObjects.Add(results[i]);
        for (int i = 0; i < n; i++)
        {
            var c = results[i];
            if (lastFrameObjects.Contains(c)) continue;
            var fighter = FighterOf(c);
            _entered[c] = fighter;
            colliders.Add(fighter);
            Call();
        }
        foreach (var c in lastFrameObjects)
        {
            if (thisFrameObjects.Contains(c)) continue;
            _entered.Remove(c, out var fighter);
            colliders.Remove(fighter);
            Call();
        }
        lastFrameObjects.Clear();
        foreach (var c in thisFrameObjects) lastFrameObjects.Add(c);
        Array.Clear(results, 0, n);
    }

    private static Character? FighterOf(Collider c) => c.IsAlive ? c.SceneObject.GetComponent<Character>() : null;

    private void Call()
    {
        var r = Refresh;
        if (r == null) return;
        _copy.Clear();
        _copy.AddRange(colliders);
        r(_copy, _centerWorld);
    }
}
