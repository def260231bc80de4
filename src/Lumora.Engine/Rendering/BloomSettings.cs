namespace Lumora.Engine.Rendering;

/// <summary>A glow around bright parts of the picture of cameras that draw to the screen. Off by default.</summary>
public sealed class BloomSettings
{
    public bool Enabled { get; set; }
    /// <summary>Brightness (0..1, the largest channel) above which a pixel glows.</summary>
    public float Threshold { get; set; } = 0.75f;
    public float Intensity { get; set; } = 0.8f;
    /// <summary>Height in pixels of the blurred glow picture (capped at the picture's own); 0 is a quarter of it.</summary>
    public int Resolution { get; set; }
    /// <summary>Blur passes (each both ways); more spreads the glow further. At least 1.</summary>
    public int Iterations { get; set; } = 1;
}
