using System.Numerics;

namespace Lumora.Engine.Rendering;

/// <summary>A rectangle in pixels; the origin is the top left corner, y down.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
}

/// <summary>A region of a texture drawn by the interface, with a nine-slice border and a scale to world units.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, PixelRect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string name = "")
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Sprite rect {rect} does not fit texture {texture.Width}x{texture.Height}.");
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = name;
    }

    /// <summary>The whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture texture, Vector4 border = default, float pixelsPerUnit = 100f, string name = "") =>
        new(texture, new PixelRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border, name);

    public string Name { get; set; }
    public Texture Texture { get; }
    public PixelRect Rect { get; }
    /// <summary>Pivot, normalised within the rect (0,0 bottom left; 1,1 top right).</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice border in pixels: x left, y bottom, z right, w top.</summary>
    public Vector4 Border { get; }
    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Size in pixels.</summary>
    public Vector2 Size => new(Rect.Width, Rect.Height);

    /// <summary>Texture coordinates of the rect: (u0, v0) top left, (u1, v1) bottom right, v down.</summary>
    public (Vector2 Min, Vector2 Max) Uv =>
        (new Vector2(Rect.X / Texture.Width, Rect.Y / Texture.Height),
         new Vector2(Rect.XMax / Texture.Width, Rect.YMax / Texture.Height));
}
