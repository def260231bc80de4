using System.Collections;
using Lumora.Engine;

namespace UI.LumoraUI.Tweens;

/// <summary>
/// Plays one tween record at a time as a routine of its host component; a new tween replaces the
/// running one without finishing it.
/// </summary>
public class TweenRunner<T> where T : struct, ITweenValue
{
    protected Component? m_CoroutineContainer;
    protected Routine? m_Tween;

    public bool IsRunning => m_Tween is { IsDone: false };

    public void Init(Component coroutineContainer) => m_CoroutineContainer = coroutineContainer;

    public void StartTween(T info)
    {
        // Without a host there is nothing to run on; the shim's warning level writes nothing.
        if (m_CoroutineContainer == null) return;
        StopTween();
        if (!m_CoroutineContainer.SceneObject.ActiveInHierarchy)
        {
            info.TweenValue(1f);
            return;
        }
        m_Tween = m_CoroutineContainer.StartRoutine(Start(info, m_CoroutineContainer.Scene.Clock));
    }

    public void StopTween()
    {
        m_Tween?.Stop();
        m_Tween = null;
    }

    public static IEnumerator Start(T tweenInfo, IClock clock)
    {
        if (!tweenInfo.ValidTarget()) yield break;
        float elapsed = 0f;
        while (elapsed < tweenInfo.duration)
        {
            elapsed += tweenInfo.ignoreTimeScale ? clock.UnscaledDeltaTime : clock.DeltaTime;
            tweenInfo.TweenValue(Math.Clamp(elapsed / tweenInfo.duration, 0f, 1f));
            yield return null;
        }
        tweenInfo.TweenValue(1f);
        tweenInfo.Finished();
    }
}
