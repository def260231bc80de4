using Lumora.Engine.Rendering;

namespace Lumora.Engine.Animation;

/// <summary>A mesh to merge and its materials, one per sub-mesh.</summary>
public sealed record SkinnedMeshPart(Mesh Mesh, Material?[] Materials)
{
    public SkinnedMeshPart(Mesh mesh, Material? material) : this(mesh, [material]) { }
}
