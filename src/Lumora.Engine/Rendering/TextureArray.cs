namespace Lumora.Engine.Rendering;

/// <summary>
/// Equal-sized RGBA32 layers drawn as one texture (a shader picks the layer). A smaller picture copied in
/// fills the layer's top-left corner; the rest stays transparent black.
/// </summary>
public sealed class TextureArray : Texture
{
    private readonly byte[][] _layers;

    public TextureArray(int width, int height, int depth)
    {
        if (width <= 0 || height <= 0 || depth <= 0) throw new ArgumentOutOfRangeException(nameof(depth), "A texture array needs a positive size.");
        Width = width;
        Height = height;
        _layers = new byte[depth][];
        for (int i = 0; i < depth; i++) _layers[i] = new byte[checked(width * height * 4)];
    }

    public int Depth => _layers.Length;

    /// <summary>The RGBA32 pixels of one layer (rows top to bottom).</summary>
    public ReadOnlySpan<byte> LayerPixels(int layer) => _layers[layer];

    public Color GetPixel(int layer, int x, int y)
    {
        var p = _layers[layer];
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x));
        int i = (y * Width + x) * 4;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>Copies a readable texture into a layer; false (nothing copied) when it is larger than the layers or holds no pixels.</summary>
    public bool CopyIn(int layer, Texture source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if ((uint)layer >= (uint)_layers.Length) throw new ArgumentOutOfRangeException(nameof(layer));
        if (!source.IsReadable || source.Width > Width || source.Height > Height) return false;
        var src = source.GetRawPixels();
        var dst = _layers[layer];
        int row = source.Width * 4;
        for (int y = 0; y < source.Height; y++)
            Buffer.BlockCopy(src, y * row, dst, y * Width * 4, row);
        Apply();
        return true;
    }
}
