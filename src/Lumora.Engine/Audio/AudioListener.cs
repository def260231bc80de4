namespace Lumora.Engine.Audio;

/// <summary>The ears of positional sound, usually on the camera. The most recently enabled one hears.</summary>
public sealed class AudioListener : Component
{
    public static AudioListener? Current { get; private set; }

    protected internal override void OnEnable() => Current = this;

    protected internal override void OnDisable()
    {
        if (Current == this) Current = null;
    }
}
