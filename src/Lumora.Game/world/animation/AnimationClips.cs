using Lumora.Engine.Animation;
using Lumora.Engine.Assets;
using Lumora.Game;

namespace LumoraStateMachine;

/// <summary>Turns a record's clip reference into the engine clip it names.</summary>
public static class AnimationClips
{
    /// <summary>
    /// The record's clip for the gender. A bundle may hold a clip as a model whose animation it is: the
    /// one named like the file (without the female "_f"), else its first.
    /// </summary>
    public static AnimationClip? Resolve(Animation? record, GenderType gender)
    {
        if (record == null) return null;
        var asset = record.GetAnimationClip(gender);
        if (asset is AnimationClip clip) return clip;
        if (asset is not GltfModel model || model.Clips.Count == 0) return null;
        var reference = gender == GenderType.female && record.girlAnimationClip != null ? record.dgirlAnimationClip : record.danimationClip;
        var name = reference?.name ?? "";
        if (name.EndsWith("_f", StringComparison.Ordinal)) name = name[..^2];
        return model.FindClip(name) ?? model.Clips[0];
    }

    /// <summary>The name a vertex-animated model plays the record's male clip under.</summary>
    public static string? VertexName(Animation? record) => record?.animationClip switch
    {
        VertexAnimationClip v => v.Name,
        AnimationClip a => a.Name,
        _ => record?.danimationClip is { } d && d.name.Length > 0 ? d.name : null,
    };
}
