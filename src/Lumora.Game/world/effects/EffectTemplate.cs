using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Game;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace AssetBundler;

/// <summary>
/// An effect or projectile template as bundles carry it (a JSON asset): a model and/or a burst of
/// particles, its own placement, and the <see cref="Effect"/> and <see cref="Projectile"/> values.
/// </summary>
public sealed class EffectTemplate : ITemplate
{
    public string name = "Effect";
    public DataAsset<ITemplate> model = new();
    /// <summary>Seconds the copy lives; below 0 the copy carries no <see cref="Effect"/>.</summary>
    public float duration = 1f;
    public Vector3 position;
    public Vector3 rotation;
    public Vector3 scale = Vector3.One;
    public ParticleSpec? particles;
    public ProjectileSpec? projectile;

    public sealed class ParticleSpec
    {
        public int burst = 12;
        public float rate;
        public float lifetime = 0.5f;
        public float speed = 2f;
        public float spread = 180f;
        public float size = 0.2f;
        public float endSize = 0.05f;
        public Vector3 gravity;
        public float[] color = { 1f, 1f, 1f, 1f };
        public float[] endColor = { 1f, 1f, 1f, 0f };
    }

    public sealed class ProjectileSpec
    {
        public Vector3 position;
        public ProjectionType projectionType;
        public float effectDuration = 1f;
        /// <summary>The impact shown where the projectile lands (a template of its own); none when empty.</summary>
        public DataAsset<object> effect = new();

        [JsonIgnore] public ITemplate? Impact => effect?.Template as ITemplate;
    }

    public SceneObject Instantiate(Transform? parent)
    {
        var scene = parent?.SceneObject.Scene ?? Scene.Current ?? throw new InvalidOperationException("No current scene.");
        var root = new SceneObject(scene, name, parent);
        root.Transform.LocalPosition = position;
        root.Transform.LocalEulerAngles = rotation;
        root.Transform.LocalScale = scale;
        model?.Value?.Instantiate(root.Transform);
        if (particles is { } p)
        {
            var fx = root.AddComponent<ParticleEffect>();
            // Started by the effect once the copy stands where it belongs, so the burst leaves from there.
            fx.Stop();
            fx.PlayOnEnable = false;
            fx.Burst = p.burst;
            fx.EmissionRate = p.rate;
            fx.Lifetime = p.lifetime;
            fx.StartSpeed = p.speed;
            fx.SpreadAngle = p.spread;
            fx.StartSize = p.size;
            fx.EndSize = p.endSize;
            fx.Gravity = p.gravity;
            fx.StartColor = C(p.color);
            fx.EndColor = C(p.endColor);
            fx.Duration = MathF.Max(0.05f, duration);
            fx.Material = new Material(ShaderRegistry.FindOrDefault("Particles/Additive")) { Color = fx.StartColor };
        }
        if (duration >= 0f) root.AddComponent<Effect>().duration = duration;
        if (projectile is { } ps)
        {
            var pr = root.AddComponent<Projectile>();
            pr.position = ps.position;
            pr.projectionType = ps.projectionType;
            pr.projectileEffect = root.GetComponent<Effect>();
        }
        return root;
    }

    private static Color C(float[]? v) => v is { Length: >= 3 } ? new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f) : Color.White;

    /// <summary>An event's or a record's asset as something to make copies of: JSON text of a template becomes one.</summary>
    public static object? Resolve(object? asset)
    {
        switch (asset)
        {
            case string text:
                try { return JsonConvert.DeserializeObject<EffectTemplate>(text); }
                catch (JsonException e)
                {
                    Debug.LogWarning("An effect template could not be read: " + e.Message);
                    return null;
                }
            case JToken token:
                try { return token.ToObject<EffectTemplate>(); }
                catch (JsonException) { return null; }
            default:
                return asset;
        }
    }
}
