using System.Numerics;

namespace Lumora.Engine.Rendering;

/// <summary>
/// One instanced draw of a sub-mesh at <see cref="Count"/> matrices starting at <see cref="Offset"/> in
/// <see cref="Matrices"/> (not copied: the array belongs to the submitter and is read when the frame
/// is drawn). Per-instance arrays of <see cref="Block"/> are indexed by Offset + i, so every batch of
/// a long list reads its own instances' data.
/// </summary>
public readonly record struct InstancedDraw(
    Mesh Mesh, int SubMesh, Material Material, MaterialPropertyBlock? Block,
    Matrix4x4[] Matrices, int Offset, int Count, int Layer, bool CastShadows = true);
