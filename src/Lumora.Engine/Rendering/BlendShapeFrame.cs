using System.Numerics;

namespace Lumora.Engine.Rendering;

/// <summary>One frame of a blend shape: at <see cref="Weight"/> every vertex is moved by its delta (normals and tangents likewise).</summary>
public sealed record BlendShapeFrame(float Weight, Vector3[] DeltaVertices, Vector3[]? DeltaNormals = null, Vector3[]? DeltaTangents = null);
