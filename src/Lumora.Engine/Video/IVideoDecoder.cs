namespace Lumora.Engine.Video;

/// <summary>
/// Turns a clip into RGBA32 frames off the main loop. <see cref="Open"/> returns at once; the
/// decoder then fills a frame behind the one it offers, so the main loop only ever copies a finished
/// frame. Everything but the decoding thread itself is called from the main loop.
/// </summary>
public interface IVideoDecoder : IDisposable
{
    /// <summary>Starts (or restarts) decoding <paramref name="url"/> from <paramref name="startSeconds"/>.</summary>
    void Open(string url, double startSeconds);

    /// <summary>Stops decoding and lets go of the source.</summary>
    void Close();

    /// <summary>Known once the clip's header has been read; null before.</summary>
    VideoInfo? Info { get; }

    /// <summary>Why the clip cannot be decoded, or null.</summary>
    string? Failure { get; }

    /// <summary>True once every frame has been handed out.</summary>
    bool Ended { get; }

    /// <summary>
    /// When the next frame is due at <paramref name="time"/> (its time at or before it), copies it into
    /// <paramref name="target"/> (width × height × 4 bytes) and returns true with its time.
    /// </summary>
    bool TryTakeFrame(double time, Span<byte> target, out double frameTime);

    /// <summary>Decodes audio track <paramref name="track"/> (from 0) along with the picture from the next
    /// <see cref="Open"/> on; a negative track decodes no sound.</summary>
    void EnableAudio(int track) { }

    /// <summary>The sound of the current run from its start time, or null when there is none.</summary>
    Audio.IAudioStream? Audio => null;
}
