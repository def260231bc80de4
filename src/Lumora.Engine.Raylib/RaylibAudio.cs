/*
 * Plays decoded clips, music streams and caller-supplied sample streams through raylib, giving out
 * a positive integer for each voice and 0 when nothing could start. The play methods build a
 * voice, file it under the next number, apply its settings and start it. Update must then run
 * every frame: it refills streams, advances clip times and drops the voices that have ended. Stop,
 * Release and Dispose free native memory, voices before the decoded sounds they share. The
 * device-wide pause and each voice's own hold are kept apart, so lifting one leaves the other
 * standing.
 */
using System.Runtime.InteropServices;
using System.Text;
using Lumora.Engine.Audio;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlMusic = Raylib_cs.Music;

namespace Lumora.Engine.Raylib;

/// <summary>
/// Sound through raylib. Short clips are decoded once and each voice plays an alias of that sound,
/// so one clip can overlap itself; streamed and looping clips play as music streams, fed every frame.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice
{
    /// <summary>
    /// One playing voice, of three kinds tested in this order: Source set means a caller's sample
    /// stream in Stream, IsMusic means Music, and otherwise it is an alias in Sound. The handles of
    /// the other kinds stay at their defaults and must not be passed to raylib.
    /// </summary>
    private sealed class Voice
    {
        public AudioClip? Clip;
        public bool IsMusic;
        public IAudioStream? Source;
        public AudioStream Stream;
        /// <summary>
        /// The voice's own pause, remembered while the whole device is paused so that resuming the
        /// device does not start it.
        /// </summary>
        public bool Held;
        public long FramesFed;
        public Sound Sound;
        public RlMusic Music;
        /// <summary>
        /// Unmanaged copy of the clip's bytes, owned by the voice and freed in Unload.
        /// </summary>
        public nint MusicData;
        public float Time;
        public float Pitch = 1f;
    }

    private sealed class DecodedClip { public Sound Sound; }

    private readonly Dictionary<int, Voice> _voices = new();
    /// <summary>
    /// Scratch list of voices to stop, filled while walking the voices and emptied again before the
    /// method returns.
    /// </summary>
    private readonly List<int> _ended = new();
    /// <summary>
    /// Clips whose DeviceData holds a sound of this device, so that Dispose can unload them.
    /// </summary>
    private readonly HashSet<AudioClip> _decoded = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _warned = new();
    private int _next;
    private float _master = 1f;
    // One stream buffer: about 93 ms at 44.1 kHz, so a slow frame does not starve the card.
    private const int StreamFrames = 4096;
    /// <summary>
    /// Shared by all streams and grown on demand: a stereo stream needs 4096 x 2 = 8192 samples.
    /// </summary>
    private short[] _scratch = Array.Empty<short>();
    private bool _paused;
    private bool _disposed;

    private RaylibAudio() { }

    /// <summary>Opens the sound card; without one, a silent device that keeps time instead.</summary>
    public static IAudioDevice Open()
    {
        Rl.InitAudioDevice();
        if (Rl.IsAudioDeviceReady()) return new RaylibAudio();
        EngineLog.Warning("No audio device answered; the game runs without sound.");
        return new SilentAudioDevice();
    }

    public bool MakesSound => true;

    public float MasterVolume
    {
        get => _master;
        set { _master = Math.Clamp(value, 0f, 1f); Rl.SetMasterVolume(_master); }
    }

    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            foreach (var v in _voices.Values) Hold(v, value || v.Held);
        }
    }

    private static void Hold(Voice v, bool hold)
    {
        if (v.Source != null) { if (hold) Rl.PauseAudioStream(v.Stream); else Rl.ResumeAudioStream(v.Stream); }
        else if (v.IsMusic) { if (hold) Rl.PauseMusicStream(v.Music); else Rl.ResumeMusicStream(v.Music); }
        else if (hold) Rl.PauseSound(v.Sound);
        else Rl.ResumeSound(v.Sound);
    }

    /// <summary>
    /// The source must give 16-bit samples, interleaved for stereo. It is not disposed here when
    /// the voice ends.
    /// </summary>
    public int PlayStream(IAudioStream stream, VoiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (stream.Channels is < 1 or > 2 || stream.Frequency is < 8000 or > 192000) return 0;
        // This size is a raylib-wide default, so it is set for this one load and then put back to
        // 0, which lets raylib choose again for music.
        Rl.SetAudioStreamBufferSizeDefault(StreamFrames);
        var s = Rl.LoadAudioStream((uint)stream.Frequency, 16, (uint)stream.Channels);
        Rl.SetAudioStreamBufferSizeDefault(0);
        if (!Rl.IsAudioStreamValid(s)) return 0;
        var v = new Voice { Source = stream, Stream = s };
        // Past int.MaxValue the counter turns negative and restarts at 1, since 0 means failure.
        if (++_next <= 0) _next = 1;
        _voices[_next] = v;
        Apply(v, settings);
        // Both buffers are filled before it starts, so the first moment is not silence.
        Feed(v);
        Rl.PlayAudioStream(s);
        if (_paused) Rl.PauseAudioStream(s);
        return _next;
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Held == paused) return;
        v.Held = paused;
        Hold(v, paused || _paused);
    }

    // Fills every buffer the card has finished with; false once the source has nothing more to give.
    private bool Feed(Voice v)
    {
        var src = v.Source!;
        int size = StreamFrames * src.Channels;
        if (_scratch.Length < size) _scratch = new short[size];
        bool more = true;
        for (int i = 0; i < 2 && Rl.IsAudioStreamProcessed(v.Stream); i++)
        {
            int got = src.Read(_scratch.AsSpan(0, size));
            // Keeps whole frames only: 7 samples of a stereo source count as 6, or 3 frames.
            got -= got % src.Channels;
            // A short last read is still queued, padded with silence; the source counts as ended
            // only when a later read gives nothing and it reports itself finished.
            if (got == 0 && src.Finished) more = false;
            _scratch.AsSpan(got, size - got).Clear();
            fixed (short* p = _scratch) Rl.UpdateAudioStream(v.Stream, p, StreamFrames);
            v.FramesFed += got / src.Channels;
        }
        return more;
    }

    public int Play(AudioClip clip, VoiceSettings settings, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = clip.Streamed || loop ? StartMusic(clip, loop) : StartSound(clip);
        if (v == null) return 0;
        if (++_next <= 0) _next = 1;
        _voices[_next] = v;
        Apply(v, settings);
        if (v.IsMusic) Rl.PlayMusicStream(v.Music);
        else Rl.PlaySound(v.Sound);
        // Started first and paused after, because resuming only continues a voice that was already
        // playing.
        if (_paused)
        {
            if (v.IsMusic) Rl.PauseMusicStream(v.Music);
            else Rl.PauseSound(v.Sound);
        }
        return _next;
    }

    private Voice? StartMusic(AudioClip clip, bool loop)
    {
        // The stream decodes from this memory while it plays, so it must outlive the call.
        nint data = Marshal.AllocHGlobal(Math.Max(clip.Data.Length, 1));
        Marshal.Copy(clip.Data, 0, data, clip.Data.Length);
        var type = FileType(clip);
        RlMusic m;
        fixed (byte* t = type) m = Rl.LoadMusicStreamFromMemory((sbyte*)t, (byte*)data, clip.Data.Length);
        if (!Rl.IsMusicValid(m))
        {
            Marshal.FreeHGlobal(data);
            WarnOnce(clip);
            return null;
        }
        m.Looping = loop;
        return new Voice { Clip = clip, IsMusic = true, Music = m, MusicData = data };
    }

    private Voice? StartSound(AudioClip clip)
    {
        // The first play decodes the clip and keeps the sound in DeviceData; later plays only add
        // an alias, which shares its samples.
        if (clip.DeviceData is not DecodedClip decoded)
        {
            var wave = Rl.LoadWaveFromMemory(clip.Format, clip.Data);
            if (!Rl.IsWaveValid(wave)) { WarnOnce(clip); return null; }
            decoded = new DecodedClip { Sound = Rl.LoadSoundFromWave(wave) };
            // The sound holds its own copy of the samples, so the wave can go.
            Rl.UnloadWave(wave);
            if (!Rl.IsSoundValid(decoded.Sound)) { WarnOnce(clip); return null; }
            clip.DeviceData = decoded;
            _decoded.Add(clip);
        }
        return new Voice { Clip = clip, Sound = Rl.LoadSoundAlias(decoded.Sound) };
    }

    private static byte[] FileType(AudioClip clip) => Encoding.ASCII.GetBytes(clip.Format + "\0");

    private void WarnOnce(AudioClip clip)
    {
        // Keyed by name, so clips of the same name share one warning.
        if (_warned.Add(clip.Name)) EngineLog.Warning($"Audio clip '{clip.Name}' ({clip.Format}) could not be decoded.");
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v)) Unload(v);
    }

    /// <summary>
    /// A finished voice still counts as playing until the next Update removes it.
    /// </summary>
    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public float GetTime(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return 0f;
        // Counts frames handed over, not heard, so it runs ahead: two full buffers at 44.1 kHz
        // already read 8192 / 44100, about 0.19 s.
        if (v.Source != null) return v.FramesFed / (float)v.Source.Frequency;
        return v.IsMusic ? Rl.GetMusicTimePlayed(v.Music) : v.Time;
    }

    public void Set(int voice, VoiceSettings settings)
    {
        if (_voices.TryGetValue(voice, out var v)) Apply(v, settings);
    }

    /// <summary>
    /// Out-of-range settings are clamped, and pitch is kept at 0.01 or more. A pan of 1 becomes 0
    /// for raylib, and -1 becomes 1.
    /// </summary>
    private static void Apply(Voice v, VoiceSettings s)
    {
        float volume = Math.Clamp(s.Volume, 0f, 1f);
        float pitch = MathF.Max(s.Pitch, 0.01f);
        // raylib's pan: 0.5 is centre and larger values lean left.
        float pan = 0.5f - Math.Clamp(s.Pan, -1f, 1f) * 0.5f;
        v.Pitch = pitch;
        if (v.Source != null)
        {
            Rl.SetAudioStreamVolume(v.Stream, volume);
            Rl.SetAudioStreamPitch(v.Stream, pitch);
            Rl.SetAudioStreamPan(v.Stream, pan);
        }
        else if (v.IsMusic)
        {
            Rl.SetMusicVolume(v.Music, volume);
            Rl.SetMusicPitch(v.Music, pitch);
            Rl.SetMusicPan(v.Music, pan);
        }
        else
        {
            Rl.SetSoundVolume(v.Sound, volume);
            Rl.SetSoundPitch(v.Sound, pitch);
            Rl.SetSoundPan(v.Sound, pan);
        }
    }

    public void Update(float unscaledDeltaTime)
    {
        foreach (var (id, v) in _voices)
        {
            if (v.Source != null)
            {
                if (!_paused && !v.Held && !Feed(v)) _ended.Add(id);
            }
            else if (v.IsMusic)
            {
                Rl.UpdateMusicStream(v.Music);
                if (!_paused && !Rl.IsMusicStreamPlaying(v.Music)) _ended.Add(id);
            }
            else if (!_paused)
            {
                // Position within the clip, not time elapsed: 0.5 s at pitch 2 adds 1 s.
                v.Time += unscaledDeltaTime * v.Pitch;
                if (!Rl.IsSoundPlaying(v.Sound)) _ended.Add(id);
            }
        }
        foreach (var id in _ended) Stop(id);
        _ended.Clear();
    }

    public void Release(AudioClip clip)
    {
        // Voices go first, because their aliases use the samples that UnloadSound frees.
        foreach (var (id, v) in _voices) if (v.Clip == clip) _ended.Add(id);
        foreach (var id in _ended) Stop(id);
        _ended.Clear();
        if (clip.DeviceData is DecodedClip d)
        {
            Rl.UnloadSound(d.Sound);
            clip.DeviceData = null;
        }
        _decoded.Remove(clip);
    }

    private static void Unload(Voice v)
    {
        if (v.Source != null)
        {
            Rl.StopAudioStream(v.Stream);
            Rl.UnloadAudioStream(v.Stream);
        }
        else if (v.IsMusic)
        {
            Rl.StopMusicStream(v.Music);
            Rl.UnloadMusicStream(v.Music);
            // Only after the music is unloaded, as its decoder reads from this memory.
            Marshal.FreeHGlobal(v.MusicData);
        }
        else
        {
            Rl.StopSound(v.Sound);
            Rl.UnloadSoundAlias(v.Sound);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices.Values) Unload(v);
        _voices.Clear();
        // Walks a copy, since Release takes each clip out of the set.
        foreach (var clip in _decoded.ToArray()) Release(clip);
        Rl.CloseAudioDevice();
    }
}
