namespace Lumora.Engine.Rendering;

/// <summary>A texture the back-end draws cameras into; lives on the GPU only.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Name = "RenderTexture";
    }

    public int DepthBits { get; }

    /// <summary>Changes the size; the GPU copy is made again.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (width == Width && height == Height) return;
        Width = width; Height = height;
        Version++;
    }

    /// <summary>Frees the GPU copy (same as <see cref="Texture.Destroy"/>).</summary>
    public void Release() => Destroy();
}
