/*
 * Runs a routine from enable to disable that moves the scale up and down between two bounds, one
 * small step per real-time wait.
 */
using System.Collections;
using System.Numerics;
using Lumora.Engine;

namespace InGame;

/// <summary>Makes its object pulse: a slow swell to 1.2 and back, in real time.</summary>
public class AlertEffect : Component
{
    public const float TargetScale = 1.2f;
    public const float InitScale = 1.0f;
    public const int FramesCount = 50;
    public const float AnimationTimeSeconds = 1.0f;
    /// <summary>
    /// 0.2 over 50 steps is 0.004 a step, and StepTime is 0.02 seconds, so a swell takes about one
    /// second and a full pulse about two.
    /// </summary>
    public const float Step = (TargetScale - InitScale) / FramesCount;
    public const float StepTime = AnimationTimeSeconds / FramesCount;

    public float currentScale = InitScale;
    public bool growing = true;
    private Routine? _pulse;
    private WaitSecondsRealtime? _wait;

    protected override void OnEnable()
    {
        // Resets only the visible scale; currentScale and growing keep their values, so the pulse
        // goes on from where it stopped.
        Transform.LocalScale = Vector3.One;
        _wait ??= new WaitSecondsRealtime(StepTime);
        _pulse = StartRoutine(Pulse());
    }

    protected override void OnDisable()
    {
        _pulse?.Stop();
        _pulse = null;
        Transform.LocalScale = Vector3.One;
    }

    private IEnumerator Pulse()
    {
        while (true)
        {
            if (growing)
            {
                currentScale += Step;
                // Overshoot is cut back to the bound before turning, so rounding errors do not
                // build up.
                if (currentScale > TargetScale) { currentScale = TargetScale; growing = false; }
            }
            else
            {
                currentScale -= Step;
                if (currentScale < InitScale) { currentScale = InitScale; growing = true; }
            }
            Transform.LocalScale = new Vector3(currentScale, currentScale, currentScale);
            yield return _wait;
        }
    }
}
