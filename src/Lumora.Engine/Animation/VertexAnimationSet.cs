/*
 * Holds quantised clips and builds them from floating-point frames. Bake goes over its sources
 * twice: the first pass validates them and measures one box around every vertex of all clips, the
 * second stores each coordinate as a 16-bit fraction of that box. VertexAnimator decodes with the
 * same BoundsMin and BoundsMax, so the numbers in a clip mean nothing without its set.
 */
using System.Numerics;

namespace Lumora.Engine.Animation;

/// <summary>The baked clips of one vertex-animated mesh, all over the same vertices and bounds.</summary>
public sealed class VertexAnimationSet
{
    private readonly List<VertexAnimationClip> _clips;

    /// <summary>
    /// Checks nothing and keeps the list it is given without copying, so the caller must validate
    /// first and not change the list afterwards.
    /// </summary>
    internal VertexAnimationSet(int vertexCount, Vector3 min, Vector3 max, bool hasNormals, List<VertexAnimationClip> clips)
    {
        VertexCount = vertexCount; BoundsMin = min; BoundsMax = max; HasNormals = hasNormals; _clips = clips;
    }

    public int VertexCount { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public bool HasNormals { get; }
    public IReadOnlyList<VertexAnimationClip> Clips => _clips;

    /// <summary>
    /// Names are compared by exact case, and the first match wins.
    /// </summary>
    public VertexAnimationClip? Find(string name)
    {
        foreach (var c in _clips) if (string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
        return null;
    }

    /// <summary>Quantises clips of one mesh into a set. Every frame must hold <paramref name="vertexCount"/> vertices; normals go in when every clip has them.</summary>
    public static VertexAnimationSet Bake(int vertexCount, IReadOnlyList<VertexAnimationSource> sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        if (vertexCount <= 0) throw new ArgumentOutOfRangeException(nameof(vertexCount));
        if (sources.Count == 0) throw new ArgumentException("A set needs at least one clip.", nameof(sources));
        // The box starts inside out, so the first vertex sets both corners. The checks below
        // ensure there is at least one vertex.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        // Normals are all or nothing: one clip without them, or with a frame count or vertex count
        // that differs, drops them for the whole set without an error.
        bool normals = true;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in sources)
        {
            // Find could reach only the first of two clips with the same name.
            if (!names.Add(s.Name)) throw new ArgumentException($"Two clips are named '{s.Name}'.", nameof(sources));
            if (!(s.FrameRate > 0f) || !float.IsFinite(s.FrameRate)) throw new ArgumentException($"Clip '{s.Name}' needs a positive frame rate.", nameof(sources));
            if (s.Positions.Length == 0) throw new ArgumentException($"Clip '{s.Name}' has no frame.", nameof(sources));
            foreach (var f in s.Positions)
            {
                if (f.Length != vertexCount) throw new ArgumentException($"A frame of clip '{s.Name}' has {f.Length} vertices, not {vertexCount}.", nameof(sources));
                foreach (var v in f) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            }
            if (s.Normals == null || s.Normals.Length != s.Positions.Length) normals = false;
            else foreach (var f in s.Normals) if (f.Length != vertexCount) normals = false;
        }
        var range = max - min;
        var clips = new List<VertexAnimationClip>(sources.Count);
        foreach (var s in sources)
        {
            // Laid out frame by frame, then vertex by vertex, as X, Y, Z. Frame a starts at a ×
            // vertexCount × 3, which is how VertexAnimator slices it.
            var q = new ushort[s.Positions.Length * vertexCount * 3];
            int k = 0;
            foreach (var f in s.Positions)
                foreach (var v in f)
                {
                    q[k++] = Quantise(v.X - min.X, range.X);
                    q[k++] = Quantise(v.Y - min.Y, range.Y);
                    q[k++] = Quantise(v.Z - min.Z, range.Z);
                }
            sbyte[]? nq = null;
            if (normals)
            {
                nq = new sbyte[q.Length];
                k = 0;
                foreach (var f in s.Normals!)
                    foreach (var v in f)
                    {
                        // A zero normal has no direction to normalise, so it becomes straight up,
                        // stored as 0, 127, 0. A normal of (0, 3, 4) becomes (0, 0.6, 0.8) and is
                        // stored as 0, 76, 102.
                        var u = v.LengthSquared() > 0f ? Vector3.Normalize(v) : Vector3.UnitY;
                        nq[k++] = (sbyte)MathF.Round(u.X * 127f);
                        nq[k++] = (sbyte)MathF.Round(u.Y * 127f);
                        nq[k++] = (sbyte)MathF.Round(u.Z * 127f);
                    }
            }
            clips.Add(new VertexAnimationClip(s.Name, s.FrameRate, s.Positions.Length, s.WrapMode, q, nq));
        }
        return new VertexAnimationSet(vertexCount, min, max, normals, clips);
    }

    /// <summary>
    /// Maps an offset within the box to 0..65535. Offset 0.5 in a range of 2 gives 16383.75, stored
    /// as 16384 and decoded as about 0.500008. A flat axis has range 0 and stores 0, which avoids
    /// dividing by zero and decodes to the minimum.
    /// </summary>
    private static ushort Quantise(float offset, float range) =>
        range > 0f ? (ushort)Math.Clamp(MathF.Round(offset / range * 65535f), 0f, 65535f) : (ushort)0;
}
