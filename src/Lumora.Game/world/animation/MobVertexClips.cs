using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Assets;
using Lumora.Engine.Rendering;

namespace InGame;

/// <summary>
/// An optimised monster's light model moves by baked vertex clips. Bundles carry data only, so the clips
/// travel beside the model in its bundle, under the model's path with ".vanim"; the record reads them once
/// and each spawned model gets a vertex player bound to its mesh, which the monster's state machine drives.
/// </summary>
public static class MobVertexClips
{
    public const string Extension = ".vanim";

    /// <summary>"models/mobs/mob1_light.glb" gives "models/mobs/mob1_light.vanim"; no path gives null.</summary>
    public static string? PathOf(string? modelPath)
    {
        if (string.IsNullOrEmpty(modelPath)) return null;
        int slash = modelPath.LastIndexOfAny(['/', '\\']);
        int dot = modelPath.LastIndexOf('.');
        return (dot > slash ? modelPath[..dot] : modelPath) + Extension;
    }

    /// <summary>The clips beside the model at <paramref name="modelPath"/>; null when none travel with it or they do not read.</summary>
    public static VertexAnimationSet? Read(string? modelPath)
    {
        var path = PathOf(modelPath)?.ToLowerInvariant();
        if (path == null || AssetBundles.LookUp(path)?.Load(path, typeof(byte[])) is not byte[] bytes) return null;
        try { return VertexAnimationFile.Read(bytes, path); }
        catch (InvalidDataException e)
        {
            Lumora.Game.Debug.LogError("Baked clips not read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Binds a vertex player to the first mesh of <paramref name="model"/> that the clips fit; a model that has
    /// one already keeps it. Null when there are no clips or no mesh of their size.
    /// </summary>
    public static VertexAnimator? Bind(SceneObject model, VertexAnimationSet? clips)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (model.GetComponentInChildren<VertexAnimator>(true) is { } bound) return bound;
        if (clips == null) return null;
        foreach (var renderer in model.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (renderer.Mesh is not { } mesh || mesh.VertexCount != clips.VertexCount) continue;
            var player = renderer.SceneObject.AddComponent<VertexAnimator>();
            player.Bind(clips, mesh, renderer);
            return player;
        }
        Lumora.Game.Debug.LogError("Baked clips fit no mesh of " + model.Name);
        return null;
    }
}
