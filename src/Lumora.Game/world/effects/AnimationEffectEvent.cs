/*
 * Turns one timed entry of a clip's effect list into a sound, a placed effect or a launched
 * projectile. AnimationEffect waits for the entry's time and calls Play, which chooses by type and
 * reads the asset through Asset or Sound. Effects and projectiles are fresh template copies, which
 * are positioned, brought to the template's own world scale and given a lifetime so that they
 * remove themselves.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Game;

namespace AssetBundler;

/// <summary>One timed event of a clip's effects.</summary>
public sealed class AnimationEffectEvent
{
    /// <summary>Seconds into the clip at speed 1.</summary>
    public float time;
    public AnimationEffectEventType type;
    public DataAsset<object> obj = new();
    public LumoraBodyBones bones;
    public AnimationEffectEventLocation location;
    public bool hasBones;

    private object? _resolved;
    private bool _isResolved;
    private DataAsset<AudioClip>? _sound;

    /// <summary>The event's asset; set directly by code that builds effects by hand.</summary>
    [Newtonsoft.Json.JsonIgnore]
    public object? Asset
    {
        get
        {
            if (!_isResolved)
            {
                // Marked before resolving, so a null result is remembered too and an unreadable
                // template is not parsed again at each play.
                _isResolved = true;
                _resolved = EffectTemplate.Resolve(obj?.GetObject());
            }
            return _resolved;
        }
        set { _resolved = value; _isResolved = true; }
    }

    public void Play(InGame.Character character)
    {
        switch (type)
        {
            case AnimationEffectEventType.Sound:
                if (Sound is { } clip && character.audioSource is { IsAlive: true } source) source.PlayOneShot(clip);
                break;
            case AnimationEffectEventType.Effect:
                if (Asset is ITemplate effect) PlaceEffect(character, effect);
                break;
            case AnimationEffectEventType.Projectile:
                if (Asset is ITemplate projectile) Launch(character, projectile);
                break;
        }
    }

    // A bundle keeps a sound as its bytes until it is asked for as a clip.
    private AudioClip? Sound
    {
        get
        {
            // An asset that already is a clip wins; otherwise the same asset path is loaded again,
            // this time typed as a clip. Without a path there is no sound.
            if (Asset is AudioClip set) return set;
            if (string.IsNullOrEmpty(obj?.AssetPath)) return null;
            _sound ??= new DataAsset<AudioClip>(obj.AssetPath);
            return _sound.Value;
        }
    }

    private void PlaceEffect(InGame.Character character, ITemplate template)
    {
        var parent = character.Transform.Parent;
        var anchor = character.Transform.Position;
        if (hasBones)
        {
            // Three sources are tried in order: the fighter's item, its animation controller, then
            // a search of the object tree for the bone's name.
            var bone = character.defaultItem?.BoneTransform(bones)
                ?? (character.defaultAnimation?.Controller != null ? character.defaultAnimation.GetBoneTransform(bones) : null)
                ?? FindBone(character.Transform, bones);
            if (bone != null)
            {
                anchor = bone.Position;
                // With None the copy starts at the bone but hangs on the fighter's parent, so it
                // does not follow the bone afterwards.
                if (location != AnimationEffectEventLocation.None) parent = bone;
            }
        }
        var copy = template.Instantiate(null);
        // Read before the copy is moved: the steps below overwrite its position, rotation and
        // scale, yet still need the template's values.
        var own = Placement.Of(copy.Transform);
        if (location == AnimationEffectEventLocation.MovedParent)
        {
            // The template's own offset and rotation are dropped here; only its scale survives.
            copy.Transform.SetParent(parent, false);
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalRotation = Quaternion.Identity;
        }
        else
        {
            copy.Transform.Position = anchor + own.Position;
            copy.Transform.Rotation = SummedRotation(character.Transform, own.Euler);
            // Keeping the world placement matters here, as position and rotation were just set in
            // world space.
            copy.Transform.SetParent(parent, true);
        }
        SetGlobalScale(copy.Transform, own.Scale);
        Effect.EnsureLifetime(copy);
    }

    private static void Launch(InGame.Character character, ITemplate template)
    {
        // The copy is never given a parent, so it does not move along with the fighter.
        var copy = template.Instantiate(null);
        var own = Placement.Of(copy.Transform);
        copy.Transform.Position = character.Transform.Position + own.Position;
        copy.Transform.Rotation = SummedRotation(character.Transform, own.Euler);
        SetGlobalScale(copy.Transform, own.Scale);
        Effect.EnsureLifetime(copy);
    }

    /// <summary>The rotation whose Euler angles are the fighter's plus the template's, each in [0, 360), axis by axis.</summary>
    private static Quaternion SummedRotation(Transform fighter, Vector3 templateEuler)
    {
        var f = Wrap(fighter.EulerAngles);
        var t = Wrap(templateEuler);
        // Angles are added per axis rather than by multiplying quaternions: a yaw of 270 plus 180
        // gives 450, the same turn as 90.
        return MathUtil.FromEulerDegrees(f + t);
    }

    private static Vector3 Wrap(Vector3 e) => new(Wrap(e.X), Wrap(e.Y), Wrap(e.Z));
    private static float Wrap(float d)
    {
        // The remainder keeps its sign, so -450 becomes -90 and then 270.
        d %= 360f;
        return d < 0f ? d + 360f : d;
    }

    /// <summary>Sets the local scale so the world scale is <paramref name="scale"/> whatever the parent's; a zero parent axis keeps 1.</summary>
    public static void SetGlobalScale(Transform transform, Vector3 scale)
    {
        // With a local scale of one, LossyScale shows what the parents contribute: under a parent
        // scaled 2, a wanted 3 becomes a local 1.5.
        transform.LocalScale = Vector3.One;
        var w = transform.LossyScale;
        transform.LocalScale = new Vector3(Div(scale.X, w.X), Div(scale.Y, w.Y), Div(scale.Z, w.Z));
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-6f ? a : a / b;

    private static Transform? FindBone(Transform root, LumoraBodyBones bone)
    {
        var name = bone.ToString();
        return Find(root, name);
    }

    /// <summary>
    /// Depth first, the root included; the name must match exactly, case included, and the first
    /// match wins.
    /// </summary>
    private static Transform? Find(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (Find(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>A template's own placement, read from a fresh copy's root.</summary>
    private readonly record struct Placement(Vector3 Position, Vector3 Euler, Vector3 Scale)
    {
        public static Placement Of(Transform t) => new(t.LocalPosition, t.LocalEulerAngles, t.LocalScale);
    }
}
