using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Game;

namespace InGame;

/// <summary>
/// The middle level's stand-in for a worn extra: a child of the piece's renderer that draws its blocks
/// (<see cref="CoarseMesh"/>) with the piece's materials and bones. Made once per renderer, its mesh once per
/// scene and source mesh, so every figure's stand-ins of one piece share one instanced draw. It goes with the piece.
/// </summary>
public static class CoarseTwin
{
    public const string NodeName = "Blocks";

    public static bool IsTwin(Renderer r) => r.SceneObject.Name == NodeName && r.Transform.Parent?.SceneObject.GetComponent<Renderer>() != null;

    /// <summary>The stand-in of <paramref name="piece"/>, made on first use; null when the piece is too small to gain.</summary>
    public static Renderer? Of(Renderer piece)
    {
        if (!piece.IsAlive || IsTwin(piece)) return null;
        foreach (var child in piece.Transform.Children)
            if (child.SceneObject.Name == NodeName && child.SceneObject.GetComponent<Renderer>() is { } made) return made;
        var mesh = piece switch { MeshRenderer m => m.Mesh, SkinnedMeshRenderer s => s.SharedMesh, _ => null };
        if (mesh == null || mesh.IsDestroyed) return null;
        var cache = GameContext.Of(piece.SceneObject.Scene).coarseMeshes;
        if (!cache.TryGetValue(mesh, out var blocks)) cache[mesh] = blocks = CoarseMesh.Build(mesh);
        if (blocks == null) return null;
        var o = new SceneObject(piece.SceneObject.Scene, NodeName, piece.Transform) { Layer = piece.SceneObject.Layer };
        Renderer twin;
        if (piece is SkinnedMeshRenderer skinned)
        {
            var s = o.AddComponent<SkinnedMeshRenderer>();
            s.SharedMesh = blocks;
            s.BoneNames = skinned.BoneNames;
            s.Bones = skinned.Bones;
            s.RootBone = skinned.RootBone;
            s.BoneOffsets = skinned.BoneOffsets;
            twin = s;
        }
        else
        {
            var m = o.AddComponent<MeshRenderer>();
            m.Mesh = blocks;
            twin = m;
        }
        twin.Materials = (Material[])piece.Materials.Clone();
        twin.Visible = piece.Visible;
        return twin;
    }
}
