namespace Lumora.Engine.Rendering;

public enum SkyMode { BackgroundColor, Gradient }

/// <summary>What cameras that clear to the sky show behind the scene: their background colour, or a
/// gradient from the ground colour below the horizon to the zenith colour overhead.</summary>
public sealed class SkySettings
{
    public SkyMode Mode { get; set; } = SkyMode.BackgroundColor;
    public Color Zenith { get; set; } = new(0.22f, 0.42f, 0.78f);
    public Color Horizon { get; set; } = new(0.75f, 0.84f, 0.93f);
    public Color Ground { get; set; } = new(0.32f, 0.3f, 0.28f);
    /// <summary>Above 1 the zenith colour comes down lower; below 1 the horizon colour reaches higher.</summary>
    public float Exponent { get; set; } = 1f;
}
