using System.Globalization;
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>
/// A horizontal bar whose filled part glides toward its value at a fixed speed, with an optional
/// label. The label is rewritten only when the value changes, so a gliding bar allocates nothing.
/// A maximum of 0 or less shows an empty bar.
/// </summary>
public class CustomSlider : Component
{
    public RectTransform? bar;
    public Text? barIndicator;
    public bool isPercentage;
    public float maxValue = 1f;
    public float currentValue;
    public float size;
    public float speed = 2f;
    private RectTransform? _own;
    private float _shownValue = float.NaN, _shownMax = float.NaN;

    public float Fraction => maxValue > 0f ? Math.Clamp(currentValue / maxValue, 0f, 1f) : 0f;

    protected override void Start()
    {
        _own = Transform as RectTransform;
        if (_own == null || bar == null) return;
        size = _own.Rect.Width;
        bar.Pivot = new Vector2(1f, 0.5f);
        bar.SizeDelta = _own.Rect.Size - _own.Rect.Size * (bar.AnchorMax - bar.AnchorMin);
        bar.AnchoredPosition = new Vector2(Target(), 0f);
    }

    private float Target() => size * Fraction;

    public void ForceValue(float value)
    {
        currentValue = value;
        if (bar != null) bar.AnchoredPosition = new Vector2(Target(), 0f);
    }

    protected override void Update()
    {
        if (bar != null)
        {
            float target = Target();
            float x = bar.AnchoredPosition.X;
            float reach = Scene.Clock.DeltaTime * speed * 100f;
            float d = target - x;
            float nx = MathF.Abs(d) <= reach ? target : x + MathF.Sign(d) * reach;
            if (nx != x || bar.AnchoredPosition.Y != 0f) bar.AnchoredPosition = new Vector2(nx, 0f);
        }
        if (currentValue < 0f) currentValue = 0f;
        if (barIndicator != null && (currentValue != _shownValue || maxValue != _shownMax))
        {
            _shownValue = currentValue;
            _shownMax = maxValue;
            barIndicator.Value = Label(currentValue, maxValue, isPercentage);
        }
    }

    public static string Label(float value, float max, bool percentage)
    {
        if (percentage) return (max > 0f ? value / max * 100f : 0f).ToString("0.00", CultureInfo.InvariantCulture) + "%";
        float whole = MathF.Ceiling(value);
        // Health and mana change on every hit: their texts are made once per value.
        if (whole >= 0f && whole < WholeTexts.Length)
        {
            int i = (int)whole;
            return WholeTexts[i] ??= i.ToString(CultureInfo.InvariantCulture);
        }
        return whole.ToString("0", CultureInfo.InvariantCulture);
    }

    private static readonly string?[] WholeTexts = new string?[10000];
}
