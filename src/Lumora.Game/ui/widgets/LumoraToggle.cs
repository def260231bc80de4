/*
 * Start finds the toggle, measures the knob's path and subscribes OnChanged, then calls it once so
 * the visuals match the initial state. Each later change sets the label at once and tweens colour
 * and knob.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.Tweening;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;

namespace UI;

/// <summary>An on/off switch: label "On"/"Off", a colour fade and a sliding knob.</summary>
public class LumoraToggle : Component
{
    public const float Duration = 0.2f;

    public Toggle? toggle;
    public Text? text;
    public RectTransform? slider;
    public float travel;

    protected override void Start()
    {
        toggle ??= GetComponent<Toggle>();
        if (toggle == null) return;
        // The free width is the knob's path: a toggle 60 wide with a knob 24 wide gives 36, the x
        // for on.
        if (slider != null) travel = toggle.RectTransform.SizeDelta.X - slider.SizeDelta.X;
        toggle.OnValueChanged.AddListener(OnChanged);
        OnChanged(toggle.IsOn);
    }

    public void OnChanged(bool value)
    {
        if (text != null) text.Value = value ? "On" : "Off";
        var runner = TweenRunner.Of(Scene);
        var graphic = toggle?.TargetGraphic;
        if (graphic != null)
        {
            var to = value ? Theme.SwitchOn : Theme.SwitchOff;
            runner.To(graphic, "color", () => graphic.Color, c => graphic.Color = c, to, Duration, Color.Lerp);
        }
        if (slider != null)
        {
            var knob = slider;
            float x = value ? travel : 0f;
            // Only x is tweened; y is read back at each step.
            runner.Float(knob, "x", () => knob.AnchoredPosition.X, v => knob.AnchoredPosition = new Vector2(v, knob.AnchoredPosition.Y), x, Duration);
        }
    }
}
