namespace Lumora.Engine.Rendering;

/// <summary>
/// Copies what a render texture holds into a readable texture (a still picture of a live view). The
/// window back-end installs its reader; without one (headless) the copy is transparent black.
/// </summary>
public sealed class TextureReadback
{
    /// <summary>Fills a raw texture of the render texture's size from the GPU (rows top to bottom); false when it cannot.</summary>
    public Func<RenderTexture, Texture, bool>? Reader { get; set; }

    /// <summary>A new raw texture with the render texture's current picture; blank when nothing can be read.</summary>
    public Texture Read(RenderTexture source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed || Reader == null) return Blank(source);
        var copy = Blank(source);
        if (!Reader(source, copy)) return Blank(source); // nothing half read
        copy.Apply();
        return copy;
    }

    private static Texture Blank(RenderTexture source) => new(source.Width, source.Height) { Name = source.Name + " (still)" };
}
