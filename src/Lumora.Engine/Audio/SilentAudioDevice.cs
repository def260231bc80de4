namespace Lumora.Engine.Audio;

/// <summary>
/// Makes no sound but keeps every voice's state and time as a real device would, so game code
/// that waits for a sound to end behaves the same. Used headless and when no sound card answers.
/// A one-shot of unknown length ends at the next update.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private sealed class Voice
    {
        public AudioClip? Clip;
        public IAudioStream? Stream;
        public bool Loop;
        public bool Held;
        public float Time;
        public double Owed;
        public VoiceSettings Settings;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private int _next;
    private float _master = 1f;
    private short[] _scratch = Array.Empty<short>();

    public bool MakesSound => false;
    public float MasterVolume { get => _master; set => _master = Math.Clamp(value, 0f, 1f); }
    public bool Paused { get; set; }
    public int VoiceCount => _voices.Count;

    public int Play(AudioClip clip, VoiceSettings settings, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (++_next <= 0) _next = 1;
        _voices[_next] = new Voice { Clip = clip, Loop = loop, Settings = settings };
        return _next;
    }

    public int PlayStream(IAudioStream stream, VoiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (stream.Channels <= 0 || stream.Frequency <= 0) return 0;
        if (++_next <= 0) _next = 1;
        _voices[_next] = new Voice { Stream = stream, Settings = settings };
        return _next;
    }

    public void SetPaused(int voice, bool paused) { if (_voices.TryGetValue(voice, out var v)) v.Held = paused; }

    /// <summary>True while one voice is held by <see cref="SetPaused"/>.</summary>
    public bool IsHeld(int voice) => _voices.TryGetValue(voice, out var v) && v.Held;

    public void Stop(int voice) => _voices.Remove(voice);
    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);
    public float GetTime(int voice) => _voices.TryGetValue(voice, out var v) ? v.Time : 0f;
    public void Set(int voice, VoiceSettings settings) { if (_voices.TryGetValue(voice, out var v)) v.Settings = settings; }

    /// <summary>The settings a voice was last given (tests read what would have been heard).</summary>
    public VoiceSettings? GetSettings(int voice) => _voices.TryGetValue(voice, out var v) ? v.Settings : null;

    /// <summary>The clip a voice plays.</summary>
    public AudioClip? GetClip(int voice) => _voices.TryGetValue(voice, out var v) ? v.Clip : null;

    public void Update(float unscaledDeltaTime)
    {
        if (Paused || unscaledDeltaTime <= 0f) return;
        foreach (var (id, v) in _voices)
        {
            if (v.Held) continue;
            if (v.Stream != null) { if (Drain(v, unscaledDeltaTime)) _ended.Add(id); continue; }
            float len = v.Clip!.Length;
            v.Time += unscaledDeltaTime * MathF.Max(v.Settings.Pitch, 0f);
            if (len <= 0f) { if (!v.Loop) _ended.Add(id); else v.Time = 0f; continue; }
            if (v.Time < len) continue;
            if (v.Loop) v.Time %= len;
            else _ended.Add(id);
        }
        foreach (var id in _ended) _voices.Remove(id);
        _ended.Clear();
    }

    // Takes what a real device would have played in the time, so producers see the same pull.
    private bool Drain(Voice v, float dt)
    {
        var s = v.Stream!;
        v.Time += dt;
        v.Owed += dt * s.Frequency;
        int frames = (int)v.Owed;
        v.Owed -= frames;
        int want = frames * s.Channels;
        if (_scratch.Length < want) _scratch = new short[want];
        int got = want > 0 ? s.Read(_scratch.AsSpan(0, want)) : 0;
        return got == 0 && s.Finished;
    }

    public void Release(AudioClip clip)
    {
        foreach (var (id, v) in _voices) if (v.Clip == clip) _ended.Add(id);
        foreach (var id in _ended) _voices.Remove(id);
        _ended.Clear();
        clip.DeviceData = null;
    }

    public void Dispose() => _voices.Clear();
}
