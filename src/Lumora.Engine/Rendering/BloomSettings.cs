namespace Lumora.Engine.Rendering;

/// <summary>A glow around bright parts of the picture of cameras that draw to the screen. Off by default.</summary>
public sealed class BloomSettings
{
    public bool Enabled { get; set; }
    /// <summary>Brightness (0..1, the largest channel) above which a pixel glows.</summary>
    public float Threshold { get; set; } = 0.75f;
    public float Intensity { get; set; } = 0.8f;
}
