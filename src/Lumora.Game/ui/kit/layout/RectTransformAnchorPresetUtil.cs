using System.Numerics;
using Lumora.Engine.UI;

namespace UI;

/// <summary>
/// Puts a rectangle at an edge or corner of its parent, keeping its size. Several presets leave the
/// rectangle just outside the parent's edge on purpose: slide-in panels start there.
/// </summary>
public static class RectTransformAnchorPresetUtil
{
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    public static void SetTopLeft(RectTransform? parent, RectTransform rect) => Place(rect, new(0f, 1f), 0.5f, -0.5f);
    public static void SetTopCenter(RectTransform? parent, RectTransform rect) => Place(rect, new(0.5f, 1f), 0f, 0.5f);
    public static void SetTopRight(RectTransform? parent, RectTransform rect) => Place(rect, new(1f, 1f), -0.5f, 0.5f);
    public static void SetCenterLeft(RectTransform? parent, RectTransform? rect) { if (rect != null) Place(rect, new(0f, 0.5f), -0.5f, 0f); }
    public static void SetCenterMiddle(RectTransform? parent, RectTransform rect) => Place(rect, Middle, 0f, 0f);
    public static void SetCenterRight(RectTransform? parent, RectTransform rect) => Place(rect, new(1f, 0.5f), 0.5f, 0f);
    public static void SetBottomLeft(RectTransform? parent, RectTransform rect) => Place(rect, new(0f, 0f), 0.5f, -0.5f);
    public static void SetBottomCenter(RectTransform? parent, RectTransform rect) => Place(rect, new(0.5f, 0f), 0f, -0.5f);
    public static void SetBottomRight(RectTransform? parent, RectTransform rect) => Place(rect, new(1f, 0f), -0.5f, -0.5f);

    /// <summary>Stretches the rectangle over its whole parent.</summary>
    public static void SetAnchor(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = Middle;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }

    public static float SetVerticalHalfSize(RectTransform rect) => rect.SizeDelta.Y / 2f;
    public static float SetHorizontalHalfSize(RectTransform rect) => rect.SizeDelta.X / 2f;

    /// <summary>Anchors at <paramref name="point"/>, pivot centred, position a fraction of the size (fx·w, fy·h).</summary>
    private static void Place(RectTransform rect, Vector2 point, float fx, float fy)
    {
        var r = rect.Rect;
        float w = r.Width, h = r.Height;
        rect.AnchorMin = point;
        rect.AnchorMax = point;
        rect.Pivot = Middle;
        rect.AnchoredPosition = new Vector2(fx * w, fy * h);
        rect.SizeDelta = new Vector2(w, h);
    }
}
