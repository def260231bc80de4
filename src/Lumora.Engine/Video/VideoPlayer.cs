using Lumora.Engine.Rendering;

namespace Lumora.Engine.Video;

/// <summary>
/// Plays one clip into a texture that raw images draw. The decoder works off the main loop; each
/// frame this copies at most one finished picture into <see cref="Texture"/>. Seeks are held to the
/// clip (0 .. its length). A source that is not http(s), or a decoder that fails, leaves the player
/// stopped with <see cref="Unavailable"/> set; the reason is logged once.
/// </summary>
public sealed class VideoPlayer : Component
{
    public const string UnavailableText = "video unavailable";

    private IVideoDecoder? _decoder;
    private bool _open;
    private bool _shownSinceOpen;
    private double _time;
    private string? _url;
    private int _audioTrack = -1;
    private bool _soundStarted;

    /// <summary>Starts again from the beginning at the end of the clip.</summary>
    public bool IsLooping { get; set; } = true;

    /// <summary>The clip's address; changing it stops the player.</summary>
    public string? Url
    {
        get => _url;
        set
        {
            if (_url == value) return;
            Stop();
            _url = value;
            Unavailable = null;
        }
    }

    /// <summary>The picture: made at the clip's size when its first frame is known.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>Raised on the main loop when <see cref="Texture"/> is replaced by one of another size.</summary>
    public event Action<Texture>? TextureChanged;

    public bool IsPlaying { get; private set; }
    public bool IsPaused => _open && !IsPlaying;

    /// <summary>Seconds into the clip.</summary>
    public double Time => _time;

    /// <summary>The clip's length in seconds, 0 until known.</summary>
    public double Length => _decoder?.Info?.Duration ?? 0;

    /// <summary>Frames copied into the texture since the player was made.</summary>
    public long FramesShown { get; private set; }

    /// <summary>Null while the clip can play; otherwise why it cannot (the interface shows <see cref="UnavailableText"/>).</summary>
    public string? Unavailable { get; private set; }

    /// <summary>Where the clip's sound goes; without one (or without an enabled track) it plays silent.</summary>
    public Audio.AudioSource? TargetAudioSource { get; set; }

    /// <summary>Turns the sound of audio track <paramref name="track"/> on or off from the next start or seek.</summary>
    public void EnableAudioTrack(int track, bool enabled)
    {
        if (enabled) _audioTrack = Math.Max(0, track);
        else if (_audioTrack == track) _audioTrack = -1;
    }

    /// <summary>The sound playing with the picture, once started; null while silent.</summary>
    public Audio.IAudioStream? Sound => _soundStarted ? _decoder?.Audio : null;

    public void Play()
    {
        if (IsPlaying) return;
        if (!_open && !OpenAt(_time)) return;
        IsPlaying = true;
        if (_soundStarted) TargetAudioSource?.UnPause();
    }

    public void Pause()
    {
        IsPlaying = false;
        if (_soundStarted) TargetAudioSource?.Pause();
    }

    /// <summary>Stops decoding and goes back to the start; the last picture stays in the texture.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _time = 0;
        StopSound();
        if (_open) _decoder?.Close();
        _open = false;
    }

    private void StopSound()
    {
        if (_soundStarted && TargetAudioSource is { IsAlive: true } s) s.Stop();
        _soundStarted = false;
    }

    /// <summary>Moves to <paramref name="seconds"/>, held to 0 .. the clip's length.</summary>
    public void Seek(double seconds)
    {
        double t = Clamp(seconds);
        _time = t;
        if (_open) OpenAt(t);
    }

    /// <summary>The time a seek to <paramref name="seconds"/> ends at.</summary>
    public double Clamp(double seconds)
    {
        if (double.IsNaN(seconds) || seconds < 0) return 0;
        double len = Length;
        if (len > 0 && seconds > len) return len;
        return seconds;
    }

    private bool OpenAt(double seconds)
    {
        var refusal = VideoUrl.Refusal(_url);
        if (refusal != null) { Refuse(refusal); return false; }
        _decoder ??= VideoDecoders.For(Scene);
        StopSound();
        _decoder.EnableAudio(TargetAudioSource != null ? _audioTrack : -1);
        _decoder.Open(_url!, seconds);
        _open = true;
        _shownSinceOpen = false;
        return true;
    }

    private void Refuse(string why)
    {
        if (Unavailable == null) EngineLog.Warning("Video unavailable: " + why);
        Unavailable = why;
        IsPlaying = false;
        StopSound();
        if (_open) _decoder?.Close();
        _open = false;
    }

    protected internal override void Update()
    {
        if (!_open || _decoder == null) return;
        if (_decoder.Failure is { } failure) { Refuse(failure); return; }
        if (_decoder.Info is not { } info) return;
        EnsureTexture(info.Width, info.Height);
        if (!IsPlaying) return;

        // The clock runs from the first picture on, so a slow start does not make frames rush to catch up.
        if (_shownSinceOpen) _time += Scene.Clock.UnscaledDeltaTime;
        double due = _shownSinceOpen ? _time : double.MaxValue;
        if (_decoder.TryTakeFrame(due, Texture!.GetRawPixels(), out double frameTime))
        {
            if (!_shownSinceOpen)
            {
                _time = frameTime;
                _shownSinceOpen = true;
                // The sound starts with the first picture, so the two begin together.
                if (_decoder.Audio is { } sound && TargetAudioSource is { IsAlive: true } target)
                {
                    target.PlayStream(sound);
                    _soundStarted = true;
                }
            }
            Texture.Apply();
            FramesShown++;
        }
        else if (_decoder.Ended)
        {
            if (IsLooping) { _time = 0; OpenAt(0); }
            else { IsPlaying = false; _time = Clamp(_time); }
        }
    }

    private void EnsureTexture(int width, int height)
    {
        if (Texture != null && Texture.Width == width && Texture.Height == height) return;
        Texture?.Destroy();
        Texture = new Texture(width, height) { Name = "video" };
        TextureChanged?.Invoke(Texture);
    }

    protected internal override void OnDestroy()
    {
        StopSound();
        _decoder?.Dispose();
        _decoder = null;
        _open = false;
        Texture?.Destroy();
    }
}
