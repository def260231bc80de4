namespace Lumora.Engine.Audio;

/// <summary>Background music: one non-positional voice, looping unless told otherwise.</summary>
public sealed class MusicPlayer
{
    private readonly AudioOutput _output;
    private readonly Scene _scene;
    private int _voice;
    private float _volume = 1f;

    internal MusicPlayer(AudioOutput output, Scene scene)
    {
        _output = output;
        _scene = scene;
    }

    public AudioClip? Clip { get; private set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_voice != 0) _output.Device.Set(_voice, new VoiceSettings(_volume, 1f, 0f));
        }
    }

    public bool IsPlaying => _voice != 0 && _output.Device.IsPlaying(_voice);
    public float Time => _voice != 0 ? _output.Device.GetTime(_voice) : 0f;

    /// <summary>Replaces whatever music plays. Music clips are best made <see cref="AudioClip.Streamed"/>.</summary>
    public void Play(AudioClip clip, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Stop();
        Clip = clip;
        _voice = _output.Device.Play(clip, new VoiceSettings(_volume, 1f, 0f), loop);
        // The device needs its per-frame update, which the scene's audio system gives.
        AudioSystem.Of(_scene);
    }

    public void Stop()
    {
        if (_voice != 0) _output.Device.Stop(_voice);
        _voice = 0;
        Clip = null;
    }
}
