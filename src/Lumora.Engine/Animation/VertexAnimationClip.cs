namespace Lumora.Engine.Animation;

/// <summary>
/// One baked clip of a vertex-animated mesh: every vertex's position (and normal) at each frame,
/// quantised against the set's bounds. Frame i is at i / <see cref="FrameRate"/> seconds; a looping clip
/// is baked with its last frame equal to its first.
/// </summary>
public sealed class VertexAnimationClip
{
    internal VertexAnimationClip(string name, float frameRate, int frameCount, WrapMode wrapMode, ushort[] positions, sbyte[]? normals)
    {
        Name = name; FrameRate = frameRate; FrameCount = frameCount; WrapMode = wrapMode; Positions = positions; Normals = normals;
    }

    public string Name { get; }
    public float FrameRate { get; }
    public int FrameCount { get; }
    /// <summary>Shared by every player of the set; switch a clip to looping before playing it.</summary>
    public WrapMode WrapMode { get; set; }
    /// <summary>Seconds from the first frame to the last.</summary>
    public float Length => FrameCount > 1 ? (FrameCount - 1) / FrameRate : 0f;
    /// <summary>Per frame, per vertex: x, y, z as 0..65535 across the set's bounds.</summary>
    internal ushort[] Positions { get; }
    /// <summary>Per frame, per vertex: x, y, z as -127..127, or null.</summary>
    internal sbyte[]? Normals { get; }

    /// <summary>The quantised positions as stored (frame-major, 3 per vertex), for a back-end that uploads them to the GPU.</summary>
    public ReadOnlySpan<ushort> PositionData => Positions;
    /// <summary>The quantised normals as stored, empty when the set has none.</summary>
    public ReadOnlySpan<sbyte> NormalData => Normals;
}
