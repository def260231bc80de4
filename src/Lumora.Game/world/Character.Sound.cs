namespace InGame;

/// <summary>The fighter's own sound source, which its clips' sound events play on.</summary>
public partial class Character
{
    public const float SoundMinDistance = 10f;

    /// <summary>The spatial sound source; found on the object or made when the fighter starts.</summary>
    public AudioManager? audioSource;

    private void TakeSoundSource()
    {
        if (audioSource != null && audioSource.IsAlive) return;
        audioSource = GetComponent<AudioManager>();
        if (audioSource != null) return;
        audioSource = AddComponent<AudioManager>();
        // Heard where the fighter stands, at full strength within ten units.
        audioSource.spatialBlend = 1f;
        audioSource.minDistance = SoundMinDistance;
    }
}
