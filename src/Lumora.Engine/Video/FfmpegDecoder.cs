/*
 * Plays one clip at a time through a Session, which owns the threads, child processes and buffers
 * of a single run. Open drops the current session and starts a new one; its picture thread probes
 * the clip unless the size is already known, then decodes frame by frame, while a second thread
 * feeds sound into a PcmRing if a track was chosen. TryTakeFrame, called from the main loop,
 * copies out the ready frame, which lets the picture thread go on. Frame state is shared under the
 * session's lock, and a volatile flag tells both threads to stop.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Lumora.Engine.Video;

/// <summary>
/// Decodes with the system's ffmpeg executables, run as child processes with argument lists (never a
/// shell line). ffprobe reads the clip's size, rate and length; ffmpeg then writes raw RGBA frames to
/// its standard output, which a background thread reads into the back one of two buffers. Both
/// programs are held to the http, https, tcp and tls protocols and to a few container formats.
/// </summary>
public sealed class FfmpegDecoder : IVideoDecoder
{
    /// <summary>
    /// Given to the probe and to both decoding runs, so all three accept the same sources. The tcp
    /// and tls entries are needed because http and https run on top of them.
    /// </summary>
    public const string ProtocolWhitelist = "http,https,tcp,tls";
    public const string FormatWhitelist = "mov,mp4,matroska,webm";

    public string FfmpegPath { get; init; } = "ffmpeg";
    public string FfprobePath { get; init; } = "ffprobe";

    /// <summary>
    /// These size the sound ring and must agree with the literal -ac and -ar values in
    /// AudioArguments, or the sound plays at the wrong speed or with its channels mixed up.
    /// </summary>
    public const int AudioFrequency = 44100, AudioChannels = 2;

    private Session? _session;
    /// <summary>
    /// Negative means no sound. Open reads it, so a change leaves the running session as it is.
    /// </summary>
    private int _audioTrack = -1;
    private string? _knownUrl;
    private VideoInfo? _known;

    public VideoInfo? Info => _session?.Info;
    public string? Failure => _session?.Failure;
    public bool Ended => _session?.Ended ?? false;
    public Audio.IAudioStream? Audio => _session?.Sound;

    public void EnableAudio(int track) => _audioTrack = track;

    public void Open(string url, double startSeconds)
    {
        // The probe result has to be saved before Close, which drops the session holding it.
        if (_session?.Info is { } seen) { _knownUrl = _session.Url; _known = seen; }
        Close();
        // A non-null refusal becomes the session's Failure, and Begin is not called, so no process
        // is started for that address.
        var refusal = VideoUrl.Refusal(url);
        // A seek in the same clip needs no second probe.
        _session = new Session(this, url, Math.Max(0, startSeconds), refusal, url == _knownUrl ? _known : null,
            refusal == null ? _audioTrack : -1);
        if (refusal == null) _session.Begin();
    }

    public void Close()
    {
        // Cancel does not wait for the threads. An old run may still be winding down while the
        // next one starts, which is why the changing state of a run lives in its Session and not
        // in the decoder.
        _session?.Cancel();
        _session = null;
    }

    public bool TryTakeFrame(double time, Span<byte> target, out double frameTime)
    {
        frameTime = 0;
        return _session != null && _session.TryTake(time, target, out frameTime);
    }

    public void Dispose() => Close();

    /// <summary>The arguments of the probe, for <paramref name="url"/>.</summary>
    public static IReadOnlyList<string> ProbeArguments(string url) =>
    [
        "-v", "error", "-protocol_whitelist", ProtocolWhitelist, "-format_whitelist", FormatWhitelist,
        "-select_streams", "v:0", "-show_entries", "stream=width,height,r_frame_rate,duration:format=duration",
        "-of", "json", "-i", url,
    ];

    /// <summary>The arguments of the frame decoder, for <paramref name="url"/> from <paramref name="start"/> seconds.</summary>
    public static IReadOnlyList<string> DecodeArguments(string url, double start) =>
    [
        "-nostdin", "-hide_banner", "-loglevel", "error",
        "-protocol_whitelist", ProtocolWhitelist, "-format_whitelist", FormatWhitelist,
        "-ss", start.ToString("0.###", CultureInfo.InvariantCulture), "-i", url,
        "-map", "0:v:0", "-an", "-sn", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
    ];

    /// <summary>The arguments of the sound decoder: track <paramref name="track"/> as 16-bit stereo at 44.1 kHz.</summary>
    public static IReadOnlyList<string> AudioArguments(string url, double start, int track) =>
    [
        "-nostdin", "-hide_banner", "-loglevel", "error",
        "-protocol_whitelist", ProtocolWhitelist, "-format_whitelist", FormatWhitelist,
        "-ss", start.ToString("0.###", CultureInfo.InvariantCulture), "-i", url,
        "-map", "0:a:" + track.ToString(CultureInfo.InvariantCulture), "-vn", "-sn",
        "-f", "s16le", "-ac", "2", "-ar", "44100", "pipe:1",
    ];

    /// <summary>
    /// Starts a child with both output streams piped; callers must read both, since a full pipe
    /// stalls the child. A missing executable surfaces as Win32Exception, which the callers handle.
    /// </summary>
    private static Process StartProcess(string file, IReadOnlyList<string> args)
    {
        var psi = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException(file + " did not start");
    }

    /// <summary>One run from one start time; a seek or a close drops it and starts another.</summary>
    private sealed class Session
    {
        private readonly FfmpegDecoder _owner;
        private readonly string _url;
        private readonly double _start;
        /// <summary>
        /// Guards the process references, _info, _eof and the ready frame with its time and flag;
        /// the picture thread also waits on it until a frame is taken.
        /// </summary>
        private readonly object _gate = new();
        private Process? _process, _soundProcess;
        private readonly int _track;
        /// <summary>
        /// Volatile because the threads test it outside the lock between blocking calls.
        /// </summary>
        private volatile bool _cancelled;
        /// <summary>
        /// The picture thread fills _back without the lock; _ready is read, and the two are
        /// swapped, only under it.
        /// </summary>
        private byte[]? _back, _ready;
        private bool _readyFull;
        private double _readyTime;
        private bool _eof;

        public Session(FfmpegDecoder owner, string url, double start, string? refusal, VideoInfo? known, int track)
        {
            _owner = owner; _url = url; _start = start; Failure = refusal; _info = known; _track = track;
            // Two seconds ahead is plenty; a paused video fills it and its decoder then waits.
            if (track >= 0) Sound = new PcmRing(AudioChannels, AudioFrequency, 2.0);
        }

        /// <summary>The run's sound, when a track was asked for.</summary>
        public PcmRing? Sound { get; }

        public string Url => _url;

        public volatile string? Failure;
        private VideoInfo? _info;
        public VideoInfo? Info { get { lock (_gate) return _info; } }
        /// <summary>
        /// The end of decoding is not enough: the last frame may still be waiting to be taken.
        /// </summary>
        public bool Ended { get { lock (_gate) return _eof && !_readyFull; } }

        public void Begin()
        {
            var t = new Thread(Run) { IsBackground = true, Name = "video decoder" };
            t.Start();
            if (Sound != null) new Thread(RunSound) { IsBackground = true, Name = "video sound" }.Start();
        }

        public void Cancel()
        {
            // The flag goes up first, so that a thread woken by the pulse, by the ring or by the
            // death of its process sees it and leaves without reporting a failure. Killing the
            // processes is what ends a read blocked on a pipe.
            _cancelled = true;
            lock (_gate) Monitor.PulseAll(_gate);
            Sound?.Cancel();
            Kill();
        }

        private void Kill()
        {
            Process? p, q;
            // Only the references are copied under the lock; the killing itself happens outside
            // it.
            lock (_gate) { p = _process; q = _soundProcess; }
            KillOne(p);
            KillOne(q);
        }

        private static void KillOne(Process? p)
        {
            // The owning thread may have disposed the process, or it may exit between the check
            // and the kill; both exceptions then mean there is nothing left to stop.
            try { if (p != null && !p.HasExited) p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            catch (Win32Exception) { }
        }

        // A clip without that track, or a sound that fails, leaves the picture playing in silence.
        private void RunSound()
        {
            var ring = Sound!;
            try
            {
                using var p = StartProcess(_owner.FfmpegPath, AudioArguments(_url, _start, _track));
                lock (_gate) _soundProcess = p;
                // Checked after the process is published: a Cancel that came too early to find it
                // has already set the flag, so one side or the other kills it.
                if (_cancelled) { KillOne(p); return; }
                // Drained and discarded, so that the child cannot block on a full error pipe.
                _ = p.StandardError.ReadToEndAsync();
                var stdout = p.StandardOutput.BaseStream;
                var bytes = new byte[16384];
                int carry = 0;
                while (!_cancelled)
                {
                    int r = stdout.Read(bytes, carry, bytes.Length - carry);
                    if (r <= 0) break;
                    // A pipe read can end in the middle of a 16-bit sample. With 5 bytes at hand,
                    // whole is 4 and the fifth moves to bytes[0], where the next read continues
                    // behind it.
                    int have = carry + r, whole = have & ~1;
                    // Blocks while the ring is full, which in turn holds ffmpeg back; false means
                    // the ring was cancelled.
                    if (!ring.Write(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(bytes.AsSpan(0, whole)))) break;
                    carry = have - whole;
                    if (carry > 0) bytes[0] = bytes[whole];
                }
                if (_cancelled) KillOne(p);
                else p.WaitForExit();
            }
            catch (Exception e) when (e is Win32Exception or IOException or InvalidOperationException)
            {
                if (!_cancelled) EngineLog.Warning("Video sound unavailable: " + e.Message);
            }
            finally
            {
                // Runs on failure too, so the ring counts as finished once its buffered samples
                // are played.
                ring.Complete();
            }
        }

        public bool TryTake(double time, Span<byte> target, out double frameTime)
        {
            lock (_gate)
            {
                frameTime = _readyTime;
                // A frame that is not due yet, or a target of another length, leaves the ready
                // frame in place for a later call.
                if (!_readyFull || _readyTime > time || _ready == null || target.Length != _ready.Length) return false;
                _ready.CopyTo(target);
                _readyFull = false;
                // Wakes the picture thread, which waits in Decode for the ready buffer to be free.
                Monitor.PulseAll(_gate);
                return true;
            }
        }

        private void Run()
        {
            try
            {
                // Info is preset when the same clip is reopened, for example by a seek, and the
                // probe is then skipped.
                var info = Info ?? Probe();
                if (info == null || _cancelled) return;
                // Four bytes per RGBA pixel: 1920 × 1080 needs 8,294,400 bytes.
                int size = checked(info.Value.Width * info.Value.Height * 4);
                _back = new byte[size];
                _ready = new byte[size];
                lock (_gate) _info = info;
                Decode(info.Value, size);
            }
            catch (Win32Exception e)
            {
                Failure = "ffmpeg could not be run (" + e.Message + "); install ffmpeg to play videos";
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or OverflowException)
            {
                if (!_cancelled) Failure = "video decoding failed: " + e.Message;
            }
            finally
            {
                // Set on every way out, failures included, so that Ended can become true.
                lock (_gate) { _eof = true; Monitor.PulseAll(_gate); }
            }
        }

        private VideoInfo? Probe()
        {
            using var p = StartProcess(_owner.FfprobePath, ProbeArguments(_url));
            lock (_gate) _process = p;
            if (_cancelled) { Kill(); return null; }
            // Read alongside standard output; reading one stream to its end before the other could
            // deadlock with a child stuck on a full pipe.
            var errTask = p.StandardError.ReadToEndAsync();
            string json = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (_cancelled) return null;
            if (p.ExitCode != 0)
            {
                Failure = "the video could not be read: " + Trim(errTask.Result);
                return null;
            }
            var info = ParseProbe(json);
            if (info == null) Failure = "the video has no picture of a usable size";
            return info;
        }

        private void Decode(VideoInfo info, int size)
        {
            using var p = StartProcess(_owner.FfmpegPath, DecodeArguments(_url, _start));
            lock (_gate) _process = p;
            if (_cancelled) { Kill(); return; }
            _ = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.BaseStream;
            double rate = info.FrameRate > 0 ? info.FrameRate : 30;
            long n = 0;
            while (!_cancelled)
            {
                // Filled outside the lock, so the main loop can take the ready frame while this
                // read waits for ffmpeg.
                if (!ReadFull(stdout, _back!, size)) break;
                lock (_gate)
                {
                    while (_readyFull && !_cancelled) Monitor.Wait(_gate);
                    if (_cancelled) break;
                    (_back, _ready) = (_ready, _back);
                    // Times are counted from the frame number, not read from the stream: from 10 s
                    // at 25 frames a second, the third frame (n = 2) is due at 10.08.
                    _readyTime = _start + n / rate;
                    _readyFull = true;
                }
                n++;
            }
            if (_cancelled) Kill();
            else p.WaitForExit();
            // An error exit counts as a failure only when no frame came out; after that it is
            // treated as the end of the clip.
            if (!_cancelled && n == 0 && p.HasExited && p.ExitCode != 0) Failure = "the video could not be decoded";
        }

        /// <summary>
        /// A pipe may return less than a frame at a time, so this loops until the buffer is full.
        /// False at the end of the stream drops an incomplete last frame.
        /// </summary>
        private static bool ReadFull(Stream s, byte[] buffer, int size)
        {
            int got = 0;
            while (got < size)
            {
                int r = s.Read(buffer, got, size - got);
                if (r <= 0) return false;
                got += r;
            }
            return true;
        }

        private static string Trim(string s)
        {
            s = s.Trim();
            return s.Length > 200 ? s[..200] : s;
        }
    }

    /// <summary>Reads ffprobe's JSON; null when it names no picture of a sane size.</summary>
    public static VideoInfo? ParseProbe(string json)
    {
        JObject root;
        try { root = JObject.Parse(json); }
        catch (Newtonsoft.Json.JsonException) { return null; }
        if (root["streams"] is not JArray { Count: > 0 } streams || streams[0] is not JObject s) return null;
        int w = s.Value<int?>("width") ?? 0, h = s.Value<int?>("height") ?? 0;
        // The limit also bounds the buffers: 4096 × 4096 × 4 is 67,108,864 bytes each, well within
        // an int.
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) return null;
        double rate = 30;
        var r = s.Value<string>("r_frame_rate")?.Split('/');
        // The rate comes as a fraction: "30000/1001" gives about 29.97, while "0/0" fails the
        // checks and leaves 30.
        if (r is { Length: 2 } && double.TryParse(r[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var num)
            && double.TryParse(r[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var den) && num > 0 && den > 0)
            rate = num / den;
        // The container's length is preferred, then the stream's own; 0 stands for unknown.
        double duration = ParseSeconds(root["format"]?.Value<string>("duration")) ?? ParseSeconds(s.Value<string>("duration")) ?? 0;
        return new VideoInfo(w, h, rate, duration);
    }

    /// <summary>
    /// Null for missing, unreadable, non-positive or infinite values, so the caller's ?? chain
    /// moves on to the next source.
    /// </summary>
    private static double? ParseSeconds(string? s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && double.IsFinite(v) ? v : null;
}
