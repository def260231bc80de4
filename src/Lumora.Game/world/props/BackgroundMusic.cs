/*
 * Copies the result of a replaceable volume delegate into an audio source at start, and again
 * whenever the accumulated frame time reaches the interval, so a changed setting is picked up by
 * polling.
 */
using Lumora.Engine;
using Lumora.Engine.Audio;
using UI;

namespace InGame;

/// <summary>Keeps a music source at the music volume of the sound settings, checked every 0.3 s.</summary>
public class BackgroundMusic : Component
{
    public const float Interval = 0.3f;
    public AudioSource? aS;
    private float _sync;
    public Func<float> volume = () =>
    {
        var s = Lumora.Game.Device.Settings.instance?.soundsSettings;
        // Half volume stands in while there are no settings; mute wins over the music level.
        return s == null ? 0.5f : s.mute ? 0f : s.music;
    };

    protected override void Start()
    {
        aS ??= GetComponent<AudioSource>();
        Apply();
    }

    protected override void Update()
    {
        _sync += StaticItems.deltaTime > 0f ? StaticItems.deltaTime : Scene.Clock.UnscaledDeltaTime;
        if (_sync < Interval) return;
        _sync = 0f;
        Apply();
    }

    private void Apply()
    {
        if (aS != null) aS.Volume = volume();
    }
}
