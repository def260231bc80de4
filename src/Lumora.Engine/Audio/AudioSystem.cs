namespace Lumora.Engine.Audio;

/// <summary>
/// Per-frame audio work of a scene, after LateUpdate so positions are final: moves the device on,
/// then refreshes the volume and pan of every playing source and drops those that went quiet.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    private readonly List<AudioSource> _playing = new();
    private readonly AudioOutput _output;

    private AudioSystem(AudioOutput output) { _output = output; }

    public static AudioSystem Of(Scene scene)
    {
        var s = scene.GetService<AudioSystem>();
        if (s != null) return s;
        s = new AudioSystem(scene.Audio());
        scene.SetService(s);
        scene.AddSystem(s);
        return s;
    }

    public int PlayingCount => _playing.Count;

    internal void Track(AudioSource source)
    {
        if (!source.Tracked) { source.Tracked = true; _playing.Add(source); }
    }

    void IFrameSystem.Run(Scene scene, FramePhase phase)
    {
        if (phase == FramePhase.Layout) Step(scene.Clock.UnscaledDeltaTime);
    }

    public void Step(float unscaledDeltaTime)
    {
        var device = _output.Device;
        device.Update(unscaledDeltaTime);
        var listener = _output.Listener;
        if (listener != null && !listener.IsActiveAndEnabled) listener = null;
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (s.Tick(device, listener)) continue;
            s.Tracked = false;
            _playing[i] = _playing[^1];
            _playing.RemoveAt(_playing.Count - 1);
        }
    }
}
