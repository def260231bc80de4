using Lumora.Engine.UI;

namespace UI.LumoraUI.Tweens;

/// <summary>
/// A float animation record. It is a value: add the callbacks before handing it to a runner, which
/// plays its own copy (the events, made on first use, are shared by the copies).
/// </summary>
public struct LumoraUIFloatTween : ITweenValue
{
    public sealed class FloatTweenCallback : UiEvent<float> { }
    public sealed class FloatFinishCallback : UiEvent { }

    private float m_StartFloat;
    private float m_TargetFloat;
    private float m_Duration;
    private bool m_IgnoreTimeScale;
    private FloatTweenCallback? m_Target;
    private FloatFinishCallback? m_Finish;

    public float startFloat { readonly get => m_StartFloat; set => m_StartFloat = value; }
    public float targetFloat { readonly get => m_TargetFloat; set => m_TargetFloat = value; }
    public float duration { readonly get => m_Duration; set => m_Duration = value; }
    public bool ignoreTimeScale { readonly get => m_IgnoreTimeScale; set => m_IgnoreTimeScale = value; }

    public readonly float GetDuration() => m_Duration;
    public readonly bool GetIgnoreTimescale() => m_IgnoreTimeScale;

    public void AddOnChangedCallback(Action<float> callback) => (m_Target ??= new FloatTweenCallback()).AddListener(callback);
    public void AddOnFinishCallback(Action callback) => (m_Finish ??= new FloatFinishCallback()).AddListener(callback);

    public readonly void TweenValue(float percentage)
    {
        if (m_Target == null) return;
        float p = Math.Clamp(percentage, 0f, 1f);
        m_Target.Invoke(m_StartFloat + p * (m_TargetFloat - m_StartFloat));
    }

    public readonly bool ValidTarget() => m_Target != null;

    public readonly void Finished() => m_Finish?.Invoke();
}
