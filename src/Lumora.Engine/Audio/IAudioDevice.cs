namespace Lumora.Engine.Audio;

/// <summary>How one playing voice sounds: volume 0..1, pitch (1 = normal), pan -1 (left) .. 1 (right).</summary>
public readonly record struct VoiceSettings(float Volume, float Pitch, float Pan)
{
    public static readonly VoiceSettings Default = new(1f, 1f, 0f);
}

/// <summary>
/// Where sound is made. Voices are numbered from 1; 0 means "not playing". Everything runs on the
/// main thread; <see cref="Update"/> is called once per frame.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False for a device that only keeps time.</summary>
    bool MakesSound { get; }
    float MasterVolume { get; set; }
    /// <summary>Holds every voice where it is.</summary>
    bool Paused { get; set; }
    /// <summary>Starts a voice at the clip's beginning; 0 when the clip cannot be played.</summary>
    int Play(AudioClip clip, VoiceSettings settings, bool loop);
    /// <summary>Starts a voice that plays <paramref name="stream"/> as it arrives; 0 when it cannot be played.
    /// It ends once the stream is finished and drained, or when stopped.</summary>
    int PlayStream(IAudioStream stream, VoiceSettings settings);
    /// <summary>Holds or releases one voice where it is (on top of <see cref="Paused"/>).</summary>
    void SetPaused(int voice, bool paused);
    void Stop(int voice);
    /// <summary>True until the voice ends or is stopped (also while paused).</summary>
    bool IsPlaying(int voice);
    /// <summary>Seconds into the clip.</summary>
    float GetTime(int voice);
    void Set(int voice, VoiceSettings settings);
    void Update(float unscaledDeltaTime);
    /// <summary>Frees what the device holds for a clip; its voices stop.</summary>
    void Release(AudioClip clip);
}
