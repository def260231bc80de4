using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Game;

namespace InGame;

/// <summary>
/// The upgrade's effect: rings that spin while the run counts down and slow down over the result's picture
/// (success, failure, destroyed) for three seconds. Runs on the engine's frame time.
/// </summary>
public class UpgradeEffect : Component
{
    public const float EndSeconds = 3f;

    public AudioSource? audioSource;
    /// <summary>The result pictures: 0 success, 1 failure, 2 destroyed.</summary>
    public readonly List<SceneObject> gos = new();
    public readonly List<Transform> effects = new();
    public UpgradeAnimation animating;
    public float reset;
    public float animationSpeed = 50f;
    /// <summary>The frame time counted; the engine's when unset.</summary>
    public Func<float>? deltaTime;

    public void Reset()
    {
        audioSource?.Stop();
        reset = 0f;
        foreach (var g in gos)
            if (g.ActiveSelf) g.SetActive(false);
    }

    /// <summary>The result shows and the rings slow down.</summary>
    public void Run(UpgradeResultType result)
    {
        animating = UpgradeAnimation.End;
        int shown = result switch
        {
            UpgradeResultType.Success => 0,
            UpgradeResultType.Failed or UpgradeResultType.BackLevel => 1,
            UpgradeResultType.Destroyed => 2,
            _ => -1,
        };
        for (int i = 0; i < gos.Count; i++)
            if (gos[i].ActiveSelf != (i == shown)) gos[i].SetActive(i == shown);
    }

    protected override void Update()
    {
        if (animating == UpgradeAnimation.Stop)
        {
            Reset();
            return;
        }
        float dt = deltaTime?.Invoke() ?? Scene.Clock.DeltaTime;
        float step = dt * animationSpeed;
        if (animating == UpgradeAnimation.Start)
        {
            reset = 0f;
            if (audioSource is { IsPlaying: false }) audioSource.Play();
        }
        else
        {
            reset += dt;
            if (reset >= EndSeconds)
            {
                animating = UpgradeAnimation.Stop;
                Reset();
                return;
            }
            // Slower as the end goes on; no turn on a frame without time.
            step = reset > 0f ? step / (reset * animationSpeed / 10f) : 0f;
        }
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i].LocalEulerAngles;
            e.Z += i % 2 == 0 ? step : -step;
            effects[i].LocalEulerAngles = e;
        }
    }
}
