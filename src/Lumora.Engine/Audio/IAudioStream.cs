namespace Lumora.Engine.Audio;

/// <summary>
/// Sound that arrives while it plays (a video's track): interleaved 16-bit samples, pulled by the
/// device on the main loop. A read that finds too little returns what it has; the device plays silence
/// for the rest, so a slow producer stutters instead of stalling the frame.
/// </summary>
public interface IAudioStream
{
    int Channels { get; }
    int Frequency { get; }

    /// <summary>Copies up to <paramref name="target"/>'s length of samples (whole frames); returns how many.</summary>
    int Read(Span<short> target);

    /// <summary>True once no sample will come any more.</summary>
    bool Finished { get; }
}
