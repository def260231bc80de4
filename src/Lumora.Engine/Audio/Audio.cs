namespace Lumora.Engine.Audio;

/// <summary>
/// The process's sound output: the device (silent until the back-end installs a real one), the master
/// volume and the pause of everything.
/// </summary>
public static class Audio
{
    private static IAudioDevice _device = new SilentAudioDevice();

    /// <summary>Install the back-end's device at start-up, before anything plays; volume and pause carry over.</summary>
    public static IAudioDevice Device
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
    public static float MasterVolume
    {
        get => _device.MasterVolume;
        set => _device.MasterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pauses or resumes all audio at once.</summary>
    public static bool Paused
    {
        get => _device.Paused;
        set => _device.Paused = value;
    }
}

/// <summary>Background music: one non-positional voice, looping unless told otherwise.</summary>
public static class Music
{
    private static int _voice;
    private static float _volume = 1f;

    public static AudioClip? Clip { get; private set; }

    public static float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_voice != 0) Audio.Device.Set(_voice, new VoiceSettings(_volume, 1f, 0f));
        }
    }

    public static bool IsPlaying => _voice != 0 && Audio.Device.IsPlaying(_voice);
    public static float Time => _voice != 0 ? Audio.Device.GetTime(_voice) : 0f;

    /// <summary>Replaces whatever music plays. Music clips are best made <see cref="AudioClip.Streamed"/>.</summary>
    public static void Play(AudioClip clip, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Stop();
        Clip = clip;
        _voice = Audio.Device.Play(clip, new VoiceSettings(_volume, 1f, 0f), loop);
        // The device needs its per-frame update; the current scene gives it.
        if (Scene.Current != null) AudioSystem.Of(Scene.Current);
    }

    public static void Stop()
    {
        if (_voice != 0) Audio.Device.Stop(_voice);
        _voice = 0;
        Clip = null;
    }
}
