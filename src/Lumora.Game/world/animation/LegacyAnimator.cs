using System.Collections;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Game;

namespace InGame;

/// <summary>The clip player of a player model, with its table of body bones.</summary>
public sealed class LegacyAnimator : Lumora.Engine.Component
{
    public const float FadeSeconds = 0.25f;

    public ClipPlayer? animationC;
    public List<LegacyBones> transformBones = new();
    private Dictionary<LumoraBodyBones, Transform>? _dictionary;
    private string? _animName;

    public string? animName => _animName;

    /// <summary>
    /// The model's clip player, made on the model when it has none. It poses as often as the world's
    /// camera needs to see it (<see cref="AnimationLod"/>), when the world has one.
    /// </summary>
    public ClipPlayer Clips
    {
        get
        {
            if (animationC != null) return animationC;
            animationC = GetComponent<ClipPlayer>() ?? AddComponent<ClipPlayer>();
            animationC.Lod ??= Scene.GetService<AnimationLod>();
            // The fighter's own position, which moving it works out every frame, not the model's under it.
            animationC.LodAnchor ??= GetComponentInParent<Character>(includeInactive: true)?.Transform;
            return animationC;
        }
    }

    public void Play(string name, float multiplier)
    {
        var clips = Clips;
        var state = clips[name];
        if (state == null) return;
        if (LumoraStateMachine.FighterGraphics.AnimationBlend && clips.IsPlayingAny) clips.CrossFade(name, FadeSeconds);
        else clips.Play(name);
        state.Speed = multiplier;
        _animName = name;
    }

    public void UpdateSpeed(string name, float multiplier)
    {
        var state = Clips[name];
        if (state != null) state.Speed = multiplier;
    }

    /// <summary>Registers the clip under the key in place of the one there; no clip only removes it.</summary>
    public void OverrideAnimation(string key, AnimationClip? clip, bool isLoop)
    {
        var clips = Clips;
        clips.RemoveClip(key);
        if (clip == null) return;
        var state = clips.AddClip(clip, key);
        state.WrapMode = isLoop ? WrapMode.Loop : WrapMode.Once;
    }

    public Transform? GetBoneTransform(LumoraBodyBones bone)
    {
        if (_dictionary == null) BuildBones();
        return _dictionary!.TryGetValue(bone, out var t) ? t : null;
    }

    private void BuildBones()
    {
        _dictionary = new Dictionary<LumoraBodyBones, Transform>();
        foreach (var b in transformBones)
            if (b?.Transform != null) _dictionary.TryAdd(b.Bones, b.Transform);
        // Models whose bones are named after their roles need no hand-made list.
        foreach (var role in Enum.GetValues<LumoraBodyBones>())
        {
            if (_dictionary.ContainsKey(role)) continue;
            var t = Find(Transform, role.ToString());
            if (t != null) _dictionary[role] = t;
        }
    }

    private static Transform? Find(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (Find(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    protected override void Start()
    {
        if (_dictionary == null) BuildBones();
    }

    protected override void OnEnable()
    {
        if (_animName != null) StartRoutine(ReplayAtEndOfFrame());
    }

    private IEnumerator ReplayAtEndOfFrame()
    {
        yield return WaitEndOfFrame.Instance;
        // From the start: a fade would keep the time the hidden model had reached.
        var name = _animName;
        var state = name == null ? null : Clips[name];
        if (state == null) yield break;
        Clips.Play(name!);
        state.Speed = 1f;
    }
}
