namespace Lumora.Engine.Raylib;

/// <summary>How big the first window is on the monitor it opens on.</summary>
public static class WindowFit
{
    /// <summary>Share of a too-small monitor the window takes, leaving room for the title bar and panels.</summary>
    public const float Share = 0.9f;

    /// <summary>
    /// The wanted size when it fits the monitor; else the largest size of the same shape within
    /// <see cref="Share"/> of it. An unknown monitor (0 or less) keeps the wanted size.
    /// </summary>
    public static (int Width, int Height) Fit(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0 || width <= 0 || height <= 0) return (width, height);
        if (width <= monitorWidth && height <= monitorHeight) return (width, height);
        float scale = MathF.Min(monitorWidth * Share / width, monitorHeight * Share / height);
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }
}
