namespace Lumora.Engine.Audio;

/// <summary>The ears of positional sound, usually on the camera. The most recently enabled one in a scene hears.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => Scene.Audio().Listener = this;

    protected internal override void OnDisable()
    {
        var output = Scene.Audio();
        if (output.Listener == this) output.Listener = null;
    }
}
