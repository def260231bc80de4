using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

/// <summary>
/// The attention pin's wiggle: its z angle swings by a curve of the time since start while it is
/// shown. The curve is piecewise linear through <see cref="times"/> and <see cref="values"/>.
/// </summary>
public class Notification : Component
{
    public float[] times = { 0f, 0.1f, 0.2f, 0.3f, 0.4f, 1.2f };
    public float[] values = { 0f, 1.5f, -1.5f, 1f, 0f, 0f };
    public bool startAnimation;
    public float speed = 10f;
    private float _startAngle;
    private RectTransform? _rt;

    protected override void Start()
    {
        _rt = Transform as RectTransform;
        startAnimation = _rt != null;
        float a = (_rt?.LocalRotationZ ?? 0f) % 360f;
        _startAngle = a < 0f ? a + 360f : a;
    }

    protected override void LateUpdate()
    {
        if (!startAnimation || _rt == null) return;
        float angle = _startAngle + Curve(Scene.Clock.UnscaledTime) * speed;
        if (_rt.LocalRotationZ != angle) _rt.LocalRotationZ = angle;
    }

    /// <summary>The curve at <paramref name="t"/> taken modulo its length; an empty or zero-length curve is 0.</summary>
    public float Curve(double t)
    {
        int n = Math.Min(times.Length, values.Length);
        if (n == 0) return 0f;
        float length = times[n - 1];
        if (length <= 0f) return values[0];
        float x = (float)(t % length);
        for (int i = 1; i < n; i++)
        {
            if (x > times[i]) continue;
            float span = times[i] - times[i - 1];
            float k = span > 0f ? (x - times[i - 1]) / span : 1f;
            return values[i - 1] + (values[i] - values[i - 1]) * k;
        }
        return values[n - 1];
    }
}
