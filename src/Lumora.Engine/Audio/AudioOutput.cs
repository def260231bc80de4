namespace Lumora.Engine.Audio;

/// <summary>
/// A scene's sound output: the device (silent until the host installs a real one), the master volume,
/// the pause of everything, the listener that hears positional sound, and the music.
/// </summary>
public sealed class AudioOutput
{
    private IAudioDevice _device = new SilentAudioDevice();

    internal AudioOutput(Scene scene) { Music = new MusicPlayer(this, scene); }

    /// <summary>Install the host's device at start-up, before anything plays; volume and pause carry over.</summary>
    public IAudioDevice Device
    {
        get => _device;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _device)) return;
            value.MasterVolume = _device.MasterVolume;
            value.Paused = _device.Paused;
            _device = value;
        }
    }

    /// <summary>Volume of everything, 0..1.</summary>
    public float MasterVolume
    {
        get => _device.MasterVolume;
        set => _device.MasterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pauses or resumes all audio at once.</summary>
    public bool Paused
    {
        get => _device.Paused;
        set => _device.Paused = value;
    }

    /// <summary>The ears of positional sound: the most recently enabled <see cref="AudioListener"/>.</summary>
    public AudioListener? Listener { get; internal set; }

    public MusicPlayer Music { get; }
}
