using Lumora.Engine;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>Prepares the glyphs of a text in its font when it starts, so that the first frame that shows them does not stall.</summary>
public class LumoraText : Component
{
    public Font font = Font.Default;
    public string text = "";
    /// <summary>The size and style the glyphs are prepared for.</summary>
    public float size = 24f;
    public FontStyle style = FontStyle.Normal;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(text)) return;
        // Measuring makes the back-end rasterise what it has not seen.
        Scene.TextMeasurement().Metrics.MeasureWidth(text, font, size, style);
    }
}
