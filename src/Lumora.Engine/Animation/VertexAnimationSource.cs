using System.Numerics;

namespace Lumora.Engine.Animation;

/// <summary>A clip to bake: positions (and optionally normals) of every vertex at each frame.</summary>
public sealed record VertexAnimationSource(string Name, float FrameRate, WrapMode WrapMode, Vector3[][] Positions, Vector3[][]? Normals = null);
