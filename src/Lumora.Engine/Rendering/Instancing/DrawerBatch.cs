using System.Numerics;

namespace Lumora.Engine.Rendering.Instancing;

/// <summary>A slice of a drawing asset's matrices to draw this frame: [Offset, Offset + Count) of the
/// whole list, which per-instance data is indexed by.</summary>
public readonly record struct DrawerBatch(SceneRendering Rendering, long Frame, int Layer, Matrix4x4[] Matrices, int Offset, int Count);
