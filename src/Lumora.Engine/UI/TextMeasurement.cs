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
            UiDirty.Touch();
        }
    }

    /// <summary>Changes whenever the metrics change, so cached layouts know to redo themselves.</summary>
    public int Generation { get; private set; }
}
