using System.Collections;
using Lumora.Engine;

namespace AssetBundler;

/// <summary>On effect templates: a copy removes itself after <see cref="duration"/> seconds of game time and may spawn one object.</summary>
public sealed class Effect : Component
{
    /// <summary>The lifetime given to effect and projectile copies whose template carries no <see cref="Effect"/>.</summary>
    public const float DefaultDuration = 3f;

    public float duration = DefaultDuration;
    public ITemplate? go;

    private bool _started;

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        StartRoutine(Expire());
        foreach (var fx in SceneObject.GetComponentsInChildren<Lumora.Engine.Rendering.ParticleEffect>())
            if (!fx.IsPlaying) fx.Play();
        if (go != null)
        {
            var child = go.Instantiate(Transform);
            child.Transform.Position = Transform.Position;
            child.Transform.Rotation = Transform.Rotation;
        }
    }

    private IEnumerator Expire()
    {
        yield return new WaitSeconds(MathF.Max(0f, duration));
        if (IsAlive) Destroy(SceneObject);
    }

    /// <summary>
    /// Makes sure a copy goes away: a template without <see cref="Effect"/> would otherwise stay for
    /// good, so it gets one with its projectile's effect duration, else <see cref="DefaultDuration"/>.
    /// </summary>
    public static Effect EnsureLifetime(SceneObject copy)
    {
        var e = copy.GetComponent<Effect>();
        if (e != null) return e;
        e = copy.AddComponent<Effect>();
        var p = copy.GetComponent<Projectile>();
        if (p?.projectileEffect != null) e.duration = p.projectileEffect.duration;
        return e;
    }
}
