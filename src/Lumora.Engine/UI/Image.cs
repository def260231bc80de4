using System.Numerics;
using Lumora.Engine.Rendering;

namespace Lumora.Engine.UI;

/// <summary>A sprite (or plain colour) in a rectangle: simple, nine-sliced or filled.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    public enum ImageType { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public enum Origin { Left = 0, Right = 1, Bottom = 0, Top = 1 }

    private Sprite? _sprite;
    private ImageType _type;
    private bool _preserveAspect;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private int _fillOrigin;
    private bool _fillClockwise = true;
    private bool _fillCenter = true;

    public Sprite? Sprite { get => _sprite; set { if (_sprite != value) { _sprite = value; UiInvalidation.Layout(this); } } }
    public ImageType Type { get => _type; set { if (_type != value) { _type = value; UiInvalidation.Layout(this); } } }
    public bool PreserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; UiInvalidation.Layout(this); } } }
    public FillMethod Method { get => _fillMethod; set { if (_fillMethod != value) { _fillMethod = value; UiInvalidation.Draw(this); } } }
    public float FillAmount { get => _fillAmount; set { value = Math.Clamp(value, 0f, 1f); if (_fillAmount != value) { _fillAmount = value; UiInvalidation.Draw(this); } } }
    public int FillOrigin { get => _fillOrigin; set { if (_fillOrigin != value) { _fillOrigin = value; UiInvalidation.Draw(this); } } }
    public bool FillClockwise { get => _fillClockwise; set { if (_fillClockwise != value) { _fillClockwise = value; UiInvalidation.Draw(this); } } }
    /// <summary>Sliced: draw the middle slice too.</summary>
    public bool FillCenter { get => _fillCenter; set { if (_fillCenter != value) { _fillCenter = value; UiInvalidation.Draw(this); } } }

    /// <summary>The sprite's size in pixels, or zero without a sprite.</summary>
    public Vector2 NativeSize => _sprite?.Size ?? Vector2.Zero;

    /// <summary>Sets the rectangle's size to the sprite's size in pixels.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = _sprite.Size;
    }

    float ILayoutElement.MinWidth => 0;
    float ILayoutElement.MinHeight => 0;
    float ILayoutElement.PreferredWidth => _sprite?.Size.X ?? 0;
    float ILayoutElement.PreferredHeight => _sprite?.Size.Y ?? 0;
    float ILayoutElement.FlexibleWidth => -1;
    float ILayoutElement.FlexibleHeight => -1;
    int ILayoutElement.LayoutPriority => 0;

    /// <summary>The part of the rectangle the picture covers (smaller when the aspect is preserved).</summary>
    public UiRect DrawRect
    {
        get
        {
            var r = RectTransform.Rect;
            if (!_preserveAspect || _sprite == null || _type == ImageType.Sliced || r.Width <= 0 || r.Height <= 0) return r;
            float aspect = _sprite.Size.X / _sprite.Size.Y;
            float w = r.Width, h = r.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            var pivot = RectTransform.Pivot;
            return new UiRect(r.X + (r.Width - w) * pivot.X, r.Y + (r.Height - h) * pivot.Y, w, h);
        }
    }

    internal override void Populate(UiDrawBuilder b)
    {
        var color = DrawColor(b.Alpha);
        var rect = DrawRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        (Vector2 uv0, Vector2 uv1) = _sprite?.Uv ?? (Vector2.Zero, Vector2.One);

        if (_type == ImageType.Filled)
        {
            if (_fillAmount <= 0) return;
            if (_fillMethod == FillMethod.Radial360)
            {
                ref var rc = ref b.AddRect(RectTransform, rect, UiDrawKind.RadialFill, color);
                rc.Texture = _sprite?.Texture; rc.UvMin = uv0; rc.UvMax = uv1;
                rc.FillAmount = _fillAmount; rc.FillOrigin = _fillOrigin; rc.FillClockwise = _fillClockwise;
                return;
            }
            // Linear fills draw the covered part of the rectangle with the matching part of the picture.
            float f = _fillAmount;
            bool fromEnd = _fillOrigin == 1;
            if (_fillMethod == FillMethod.Horizontal)
            {
                float w = rect.Width * f;
                float du = (uv1.X - uv0.X) * f;
                if (fromEnd) { rect = new UiRect(rect.XMax - w, rect.Y, w, rect.Height); uv0.X = uv1.X - du; }
                else { rect = new UiRect(rect.X, rect.Y, w, rect.Height); uv1.X = uv0.X + du; }
            }
            else
            {
                float h = rect.Height * f;
                float dv = (uv1.Y - uv0.Y) * f;
                // v runs downwards: the bottom of the rectangle is the bottom (uv1.Y) of the picture.
                if (fromEnd) { rect = new UiRect(rect.X, rect.YMax - h, rect.Width, h); uv1.Y = uv0.Y + dv; }
                else { rect = new UiRect(rect.X, rect.Y, rect.Width, h); uv0.Y = uv1.Y - dv; }
            }
        }

        if (_type == ImageType.Sliced && _sprite is { HasBorder: true })
        {
            ref var nc = ref b.AddRect(RectTransform, rect, UiDrawKind.NineSlice, color);
            nc.Texture = _sprite.Texture; nc.UvMin = uv0; nc.UvMax = uv1;
            nc.SourceBorder = _sprite.Border;
            // Borders keep their pixel size in interface units; they shrink when the rectangle is too small.
            float s = b.ScaleOf(RectTransform);
            var bd = _sprite.Border;
            float fx = bd.X + bd.Z > rect.Width && bd.X + bd.Z > 0 ? rect.Width / (bd.X + bd.Z) : 1f;
            float fy = bd.Y + bd.W > rect.Height && bd.Y + bd.W > 0 ? rect.Height / (bd.Y + bd.W) : 1f;
            nc.Border = new Vector4(bd.X * fx * s, bd.Y * fy * s, bd.Z * fx * s, bd.W * fy * s);
            nc.FillCenter = _fillCenter;
            return;
        }

        ref var c = ref b.AddRect(RectTransform, rect, _sprite == null ? UiDrawKind.Quad : UiDrawKind.Textured, color);
        c.Texture = _sprite?.Texture; c.UvMin = uv0; c.UvMax = uv1;
    }
}

/// <summary>Any texture in a rectangle (render textures included), with a region of it in <see cref="UvRect"/>.</summary>
public sealed class RawImage : Graphic
{
    private Texture? _texture;
    private UiRect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => _texture; set { if (_texture != value) { _texture = value; UiInvalidation.Draw(this); } } }
    /// <summary>Region of the texture, 0..1, origin top left.</summary>
    public UiRect UvRect { get => _uvRect; set { if (_uvRect != value) { _uvRect = value; UiInvalidation.Draw(this); } } }

    internal override void Populate(UiDrawBuilder b)
    {
        var r = RectTransform.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        ref var c = ref b.AddRect(RectTransform, r, _texture == null ? UiDrawKind.Quad : UiDrawKind.Textured, DrawColor(b.Alpha));
        c.Texture = _texture;
        c.UvMin = _uvRect.Min; c.UvMax = _uvRect.Max;
    }
}
