using System.Numerics;

namespace Lumora.Engine.Audio;

/// <summary>
/// Plays clips from a scene object: one main clip (<see cref="Play"/>) and any number of one-shots
/// over it. Positional by <see cref="SpatialBlend"/>: 0 is flat, 1 fully placed in the world,
/// heard through the scene's <see cref="AudioOutput.Listener"/> with logarithmic fall-off past
/// <see cref="MinDistance"/>. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _panStereo;
    private int _voice;
    private bool _held;
    private readonly List<(int voice, float scale)> _oneShots = new(0);
    internal bool Tracked;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    /// <summary>Starts <see cref="Clip"/> whenever the source becomes enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;
    public bool Mute { get; set; }
    public float Volume { get => _volume; set => _volume = Clamp(value, 0f, 1f); }
    /// <summary>Speed and pitch together; kept above zero.</summary>
    public float Pitch { get => _pitch; set => _pitch = Clamp(value, 0.01f, 3f); }
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Clamp(value, 0f, 1f); }
    public float PanStereo { get => _panStereo; set => _panStereo = Clamp(value, -1f, 1f); }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;

    /// <summary>The main clip or a one-shot is sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            var d = Scene.Audio().Device;
            if (_voice != 0 && d.IsPlaying(_voice)) return true;
            foreach (var (v, _) in _oneShots) if (d.IsPlaying(v)) return true;
            return false;
        }
    }

    /// <summary>Seconds into the main clip.</summary>
    public float Time => _voice != 0 ? Scene.Audio().Device.GetTime(_voice) : 0f;

    /// <summary>(Re)starts the main clip from its beginning.</summary>
    public void Play()
    {
        var d = Scene.Audio().Device;
        if (_voice != 0) { d.Stop(_voice); _voice = 0; }
        _held = false;
        if (Clip == null || !IsActiveAndEnabled) return;
        _voice = d.Play(Clip, Settings(Scene.Audio().Listener, 1f), Loop);
        if (_voice != 0) AudioSystem.Of(Scene).Track(this);
    }

    /// <summary>Plays <paramref name="stream"/> as the main sound, in place of the clip, until it ends or is stopped.</summary>
    public void PlayStream(IAudioStream? stream)
    {
        var d = Scene.Audio().Device;
        if (_voice != 0) { d.Stop(_voice); _voice = 0; }
        _held = false;
        if (stream == null || !IsActiveAndEnabled) return;
        _voice = d.PlayStream(stream, Settings(Scene.Audio().Listener, 1f));
        if (_voice != 0) AudioSystem.Of(Scene).Track(this);
    }

    /// <summary>Holds the main sound where it is.</summary>
    public void Pause()
    {
        if (_voice == 0 || _held) return;
        _held = true;
        Scene.Audio().Device.SetPaused(_voice, true);
    }

    /// <summary>Lets a held main sound go on.</summary>
    public void UnPause()
    {
        if (_voice == 0 || !_held) return;
        _held = false;
        Scene.Audio().Device.SetPaused(_voice, false);
    }

    public bool IsPaused => _held && _voice != 0;

    /// <summary>Plays a clip once over whatever plays, at this source's pitch and place.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        float scale = Clamp(volumeScale, 0f, 1f);
        int v = Scene.Audio().Device.Play(clip, Settings(Scene.Audio().Listener, scale), loop: false);
        if (v == 0) return;
        _oneShots.Add((v, scale));
        AudioSystem.Of(Scene).Track(this);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        var d = Scene.Audio().Device;
        if (_voice != 0) d.Stop(_voice);
        _voice = 0;
        foreach (var (v, _) in _oneShots) d.Stop(v);
        _oneShots.Clear();
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();

    /// <summary>Per frame while tracked: refreshes the voices; false once nothing sounds.</summary>
    internal bool Tick(IAudioDevice d, AudioListener? listener)
    {
        if (!IsAlive) { Stop(); return false; }
        if (_voice != 0)
        {
            if (d.IsPlaying(_voice)) d.Set(_voice, Settings(listener, 1f));
            else _voice = 0;
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var (v, scale) = _oneShots[i];
            if (d.IsPlaying(v)) d.Set(v, Settings(listener, scale));
            else _oneShots.RemoveAt(i);
        }
        return _voice != 0 || _oneShots.Count > 0;
    }

    /// <summary>What the listener hears of this source now.</summary>
    internal VoiceSettings Settings(AudioListener? listener, float volumeScale)
    {
        float volume = Mute ? 0f : _volume * volumeScale;
        float pan = _panStereo;
        if (_spatialBlend > 0f && listener != null && listener.IsAlive)
        {
            var lt = listener.Transform;
            Vector3 offset = Transform.Position - lt.Position;
            float dist = offset.Length();
            float min = MathF.Max(MinDistance, 1e-4f);
            float gain = dist <= min ? 1f : min / MathF.Min(dist, MathF.Max(MaxDistance, min));
            float pan3 = dist > 1e-6f ? Math.Clamp(Vector3.Dot(offset / dist, lt.Right), -1f, 1f) : 0f;
            volume *= 1f + (gain - 1f) * _spatialBlend;
            pan += (pan3 - pan) * _spatialBlend;
        }
        return new VoiceSettings(volume, _pitch, pan);
    }

    private static float Clamp(float v, float lo, float hi) => float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
}
