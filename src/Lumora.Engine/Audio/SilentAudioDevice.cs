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
        public required AudioClip Clip;
        public bool Loop;
        public float Time;
        public VoiceSettings Settings;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private int _next;
    private float _master = 1f;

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
            float len = v.Clip.Length;
            v.Time += unscaledDeltaTime * MathF.Max(v.Settings.Pitch, 0f);
            if (len <= 0f) { if (!v.Loop) _ended.Add(id); else v.Time = 0f; continue; }
            if (v.Time < len) continue;
            if (v.Loop) v.Time %= len;
            else _ended.Add(id);
        }
        foreach (var id in _ended) _voices.Remove(id);
        _ended.Clear();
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
