using Lumora.Engine;
using Lumora.Engine.Audio;

namespace InGame;

/// <summary>A fighter's sound source: one-shot sounds at a slightly varied pitch.</summary>
public class AudioManager : Component
{
    private AudioSource? _audioSource;
    public float minPitch = 1.1f, maxPitch = 1.3f;
    /// <summary>The pitch draw, a fraction in [0, 1]; the scene's generator unless a test sets one.</summary>
    public Func<float>? random;
    private Random? _random;

    /// <summary>The stored source, or a new one on the object the first time it is asked for.</summary>
    public AudioSource audioSource => _audioSource ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();

    public float spatialBlend { set => audioSource.SpatialBlend = value; }

    public float minDistance { set => audioSource.MinDistance = value; }

    public void PlayOneShot(AudioClip? clip)
    {
        if (!IsAlive) return;
        var source = audioSource;
        float r = random != null ? random() : (float)(_random ??= new Random()).NextDouble();
        source.Pitch = minPitch + (maxPitch - minPitch) * Math.Clamp(r, 0f, 1f);
        source.PlayOneShot(clip);
    }
}
