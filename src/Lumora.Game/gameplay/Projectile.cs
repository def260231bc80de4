using System.Collections;
using System.Numerics;
using Lumora.Engine;
using UI;

namespace InGame;

/// <summary>
/// The visual of a ranged attack: flies from the attacker to the target for the distance's flight time
/// and ends with its impact effect; it ends at once when the target or the attacker is gone.
/// </summary>
public class Projectile : Component
{
    public const string ChestBone = "UpperChest";

    public Character? endMarker;
    /// <summary>Units per second.</summary>
    public float speed = 20f;
    /// <summary>The impact effect, placed at its own position plus the target point.</summary>
    public ITemplate? effect;
    public Vector3 effectOffset;
    public float effectDuration = 1f;
    public Character? character;
    public ProjectionType projectionType;
    public float startTime;
    public float journeyLength;
    public Vector3 staticEndMarker;
    private Transform? _chest;
    private bool _ended;

    protected override void Start()
    {
        startTime = (float)Scene.Clock.Time;
        var target = endMarker;
        if (target == null || !target.IsAlive)
        {
            _ended = true;
            Destroy(SceneObject);
            return;
        }
        staticEndMarker = target.Transform.Position;
        if (projectionType == ProjectionType.self) _chest = FindBone(target.Transform, ChestBone);
        journeyLength = Vector3.Distance(Transform.Position, GetMarker());
        StartRoutine(Flight(journeyLength / MathF.Max(speed, 1e-3f)));
    }

    private IEnumerator Flight(float seconds)
    {
        yield return new WaitSecondsRealtime(seconds);
        InvokeDestroy();
    }

    /// <summary>The point the projectile flies to.</summary>
    public Vector3 GetMarker()
    {
        if (projectionType == ProjectionType.self && Present(endMarker) && _chest != null && _chest.SceneObject.IsAlive) return _chest.Position;
        return staticEndMarker;
    }

    protected override void Update()
    {
        if (_ended) return;
        if (!Present(endMarker) || !Present(character))
        {
            InvokeDestroy();
            return;
        }
        var to = GetMarker();
        var at = Transform.Position;
        float step = StaticItems.deltaTime * speed;
        var d = to - at;
        float length = d.Length();
        Transform.Position = length <= step ? to : at + d * (step / length);
        if (length > 1e-4f) Transform.LookAt(to);
    }

    /// <summary>Ends the flight; the impact effect shows at the last target point.</summary>
    public void InvokeDestroy()
    {
        if (_ended) return;
        _ended = true;
        var point = GetMarker();
        Destroy(SceneObject);
        if (effect == null) return;
        var copy = effect.Instantiate(null);
        copy.Transform.Position += effectOffset + point;
        var life = copy.GetComponent<ImpactEffect>() ?? copy.AddComponent<ImpactEffect>();
        life.duration = effectDuration;
    }

    /// <summary>
    /// Makes a copy of a projectile template at <paramref name="at"/>, unrotated, flying from
    /// <paramref name="owner"/> to <paramref name="target"/> with its impact <paramref name="impact"/>.
    /// </summary>
    public static Projectile? Launch(object template, Character owner, Character target, Vector3 at, ProjectionType type, ITemplate? impact)
    {
        if (template is not ITemplate t) return null;
        var copy = t.Instantiate(null);
        copy.Transform.Position = at;
        copy.Transform.Rotation = Quaternion.Identity;
        var p = copy.AddComponent<Projectile>();
        p.projectionType = type;
        p.endMarker = target;
        p.character = owner;
        p.effect = impact;
        if (SpecOf(template) is { } spec) p.effectDuration = spec.effectDuration;
        // A template without a lifetime of its own still goes once it has landed.
        AssetBundler.Effect.EnsureLifetime(copy);
        return p;
    }

    /// <summary>The projectile part of a template: its offset, its kind and its impact; none for a plain model.</summary>
    public static AssetBundler.EffectTemplate.ProjectileSpec? SpecOf(object? template) => (template as AssetBundler.EffectTemplate)?.projectile;

    private static bool Present(Character? c) => c != null && c.IsAlive && c.SceneObject.ActiveInHierarchy;

    private static Transform? FindBone(Transform root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.SceneObject.Name == name) return child;
            var deeper = FindBone(child, name);
            if (deeper != null) return deeper;
        }
        return null;
    }
}
