using System.Numerics;

namespace Lumora.Engine.Animation;

public enum WrapMode { Once, Loop, PingPong, ClampForever }

/// <summary>How values between two keys are found.</summary>
public enum KeyInterpolation { Linear, Step }

/// <summary>Keys of one bone property: times in seconds, ascending, with one value each.</summary>
public sealed class KeyTrack<T> where T : struct
{
    public KeyTrack(float[] times, T[] values, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        if (times.Length != values.Length) throw new ArgumentException($"{times.Length} key times but {values.Length} values.");
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] >= times[i - 1])) throw new ArgumentException("Key times must ascend.", nameof(times));
        Times = times;
        Values = values;
        Interpolation = interpolation;
    }

    public float[] Times { get; }
    public T[] Values { get; }
    public KeyInterpolation Interpolation { get; }
    public int Count => Times.Length;
    public float EndTime => Times.Length > 0 ? Times[^1] : 0f;
}

/// <summary>The translation, rotation and scale keys of one bone, found by name.</summary>
public sealed class BoneTrack
{
    public BoneTrack(string boneName) { BoneName = boneName; }
    public string BoneName { get; }
    public KeyTrack<Vector3>? Translation { get; set; }
    public KeyTrack<Quaternion>? Rotation { get; set; }
    public KeyTrack<Vector3>? Scale { get; set; }

    public float EndTime => MathF.Max(Translation?.EndTime ?? 0f, MathF.Max(Rotation?.EndTime ?? 0f, Scale?.EndTime ?? 0f));
}

/// <summary>An animation as keyframe tracks per bone.</summary>
public sealed class AnimationClip
{
    private readonly List<BoneTrack> _tracks = new();

    public AnimationClip(string name) { Name = name; }

    public string Name { get; set; }
    /// <summary>Length in seconds; at least the last key's time.</summary>
    public float Length { get; set; }
    public WrapMode WrapMode { get; set; } = WrapMode.Once;
    public float FrameRate { get; set; } = 30f;
    public IReadOnlyList<BoneTrack> Tracks => _tracks;

    public BoneTrack? FindTrack(string boneName)
    {
        foreach (var t in _tracks) if (t.BoneName == boneName) return t;
        return null;
    }

    /// <summary>The bone's track, made if new. Length grows to cover added keys via <see cref="UpdateLength"/>.</summary>
    public BoneTrack GetOrAddTrack(string boneName)
    {
        var t = FindTrack(boneName);
        if (t == null) { t = new BoneTrack(boneName); _tracks.Add(t); }
        return t;
    }

    /// <summary>Makes <see cref="Length"/> at least the last key time of every track.</summary>
    public void UpdateLength()
    {
        foreach (var t in _tracks) Length = MathF.Max(Length, t.EndTime);
    }
}
