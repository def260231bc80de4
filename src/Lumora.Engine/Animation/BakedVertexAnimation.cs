using System.Numerics;
using Lumora.Engine.Rendering;

namespace Lumora.Engine.Animation;

/// <summary>
/// One vertex-animation clip laid out as textures for a vertex shader: a row per frame, a column per vertex.
/// The quantised positions (16 bits per axis) are split over two RGBA32 textures, the high bytes in the first
/// and the low bytes in the second (r, g, b = x, y, z). A position is
/// <see cref="BoundsMin"/> + (high·256 + low) / 65535 · <see cref="AnimationScalar"/>.
/// </summary>
public sealed class BakedVertexAnimation
{
    public const int TexturesPerClip = 2;

    public BakedVertexAnimation(VertexAnimationSet set, VertexAnimationClip clip, float playbackSpeed = 1f)
    {
        ArgumentNullException.ThrowIfNull(set);
        ArgumentNullException.ThrowIfNull(clip);
        bool found = false;
        foreach (var c in set.Clips) found |= ReferenceEquals(c, clip);
        if (!found) throw new ArgumentException($"Clip '{clip.Name}' is not one of the set's clips.", nameof(clip));
        if (!(playbackSpeed > 0f) || !float.IsFinite(playbackSpeed)) throw new ArgumentOutOfRangeException(nameof(playbackSpeed));
        Name = clip.Name;
        Clip = clip;
        VertexCount = set.VertexCount;
        TotalFrames = clip.FrameCount;
        Length = clip.Length;
        PlaybackSpeed = playbackSpeed;
        BoundsMin = set.BoundsMin;
        AnimationScalar = set.BoundsMax - set.BoundsMin;

        var high = new Texture(VertexCount, TotalFrames) { Name = clip.Name + ".high", FilterMode = FilterMode.Point };
        var low = new Texture(VertexCount, TotalFrames) { Name = clip.Name + ".low", FilterMode = FilterMode.Point };
        var hp = high.GetRawPixels();
        var lp = low.GetRawPixels();
        var q = clip.PositionData;
        for (int v = 0, k = 0; v < q.Length / 3; v++, k += 4)
        {
            for (int axis = 0; axis < 3; axis++)
            {
                ushort value = q[v * 3 + axis];
                hp[k + axis] = (byte)(value >> 8);
                lp[k + axis] = (byte)value;
            }
            hp[k + 3] = lp[k + 3] = 255;
        }
        Textures = [high, low];
    }

    public string Name { get; }
    public VertexAnimationClip Clip { get; }
    public IReadOnlyList<Texture> Textures { get; }
    public int TextureCount => Textures.Count;
    public int VertexCount { get; }
    public int TextureWidth => VertexCount;
    public int TextureHeight => TotalFrames;
    /// <summary>The size of the bounds the positions are quantised across.</summary>
    public Vector3 AnimationScalar { get; }
    public Vector3 BoundsMin { get; }
    /// <summary>Seconds from the first frame to the last at speed 1.</summary>
    public float Length { get; }
    public float PlaybackSpeed { get; }
    public int TotalFrames { get; }
}
