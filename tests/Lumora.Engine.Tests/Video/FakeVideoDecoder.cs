/*
 * Stands in for a real decoder so that video tests control every frame, failure and open from
 * their own thread. Open sets the next frame number, TryTakeFrame hands out frames as the caller's
 * time reaches them, and the two lists record what the player asked for.
 */
using Lumora.Engine.Video;

namespace Lumora.Engine.Tests.Video;

/// <summary>A decoder without a thread: frames at 10 a second whose first byte is the frame number.</summary>
internal sealed class FakeVideoDecoder : IVideoDecoder
{
    public const double Rate = 10;
    public VideoInfo? Info { get; set; } = new VideoInfo(4, 2, Rate, 3.0);
    public string? Failure { get; set; }
    /// <summary>
    /// The default clip of 3 s holds frames 0 to 29, so it ends once _next is 30.
    /// </summary>
    public bool Ended => _open && _next / Rate >= (Info?.Duration ?? 0);
    public readonly List<(string Url, double Start)> Opens = new();
    /// <summary>The track asked for at each open (-1 for none).</summary>
    public readonly List<int> Tracks = new();
    private int _track = -1;
    public Lumora.Engine.Audio.IAudioStream? Audio { get; private set; }
    public void EnableAudio(int track) => _track = track;
    private bool _open;
    private int _next;

    public void Open(string url, double startSeconds)
    {
        Opens.Add((url, startSeconds));
        Tracks.Add(_track);
        Audio = _track >= 0 ? new PcmRing(1, 8, 10) : null;
        _open = true;
        _next = (int)Math.Round(startSeconds * Rate);
    }

    public void Close() => _open = false;

    public bool TryTakeFrame(double time, Span<byte> target, out double frameTime)
    {
        frameTime = _next / Rate;
        // The small tolerance keeps a frame from being missed when summed clock steps fall just
        // short of its time.
        if (!_open || Info == null || Ended || frameTime > time + 1e-9) return false;
        target.Clear();
        target[0] = (byte)_next;
        _next++;
        return true;
    }

    public void Dispose() => Close();
}
