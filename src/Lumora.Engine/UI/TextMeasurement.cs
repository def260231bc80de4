namespace Lumora.Engine.UI;

/// <summary>The text metrics of a scene: headless until the back-end sets its own.</summary>
public sealed class TextMeasurement
{
    private ITextMetrics _metrics = HeadlessTextMetrics.Instance;

    public ITextMetrics Metrics
    {
        get => _metrics;
        set
        {
            value ??= HeadlessTextMetrics.Instance;
            if (ReferenceEquals(value, _metrics)) return;
            _metrics = value;
            Generation++;
        }
    }

    /// <summary>Changes whenever the metrics change, so cached layouts know to redo themselves (and the scene's canvases lay out again).</summary>
    public int Generation { get; private set; }
}
