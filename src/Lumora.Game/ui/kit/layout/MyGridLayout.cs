/*
 * Computes the cell size and spacing of a GridLayoutGroup from the space inside its padding. Fit
 * runs on enabling: it counts the active children, picks the largest square side that fits both
 * axes, and lets SpaceX or SpaceY turn the remaining length into spacing. A flexible grid has no
 * fixed count to work from and is left untouched.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

/// <summary>Fits square cells of a fixed-count grid into its rectangle, spreading what is left as spacing.</summary>
public class MyGridLayout : Component
{
    public RectTransform? rt;
    public GridLayoutGroup? gridLayoutGroup;

    protected override void OnEnable() => Fit();

    public void Fit()
    {
        rt ??= Transform as RectTransform;
        gridLayoutGroup ??= GetComponent<GridLayoutGroup>();
        var g = gridLayoutGroup;
        if (rt == null || g == null || g.Constraint == GridLayoutGroup.ConstraintKind.Flexible) return;
        int n = 0;
        for (int i = 0; i < Transform.ChildCount; i++) if (Transform.GetChild(i).SceneObject.ActiveSelf) n++;
        int count = Math.Max(1, g.ConstraintCount);
        // No visible child still counts one line, so the cell side stays finite.
        int lines = Math.Max(1, (n + count - 1) / count);
        float w = GetSizeX(), h = GetSizeY();
        float side;
        if (g.Constraint == GridLayoutGroup.ConstraintKind.FixedColumnCount)
        {
            side = w / count;
            // The width proposes the side and the height may shrink it. With 2 columns and 3
            // lines, 200 by 400 keeps side 100, as 300 fits; 200 by 240 drops to 240 / 3 = 80.
            if (h <= lines * side) { side = h / lines; SpaceX(side, lines, count); }
            else SpaceY(side, count, lines);
        }
        else
        {
            // Same test with the axes swapped, since the fixed count now divides the height.
            side = h / count;
            if (w <= lines * side) { side = w / lines; SpaceY(side, lines, count); }
            else SpaceX(side, count, lines);
        }
        g.CellSize = new Vector2(side, side);
    }

    public float GetSizeX() => rt == null || gridLayoutGroup == null ? 0f : rt.Rect.Width - (gridLayoutGroup.Padding.Left + gridLayoutGroup.Padding.Right);
    public float GetSizeY() => rt == null || gridLayoutGroup == null ? 0f : rt.Rect.Height - (gridLayoutGroup.Padding.Top + gridLayoutGroup.Padding.Bottom);

    /// <summary>
    /// Here constraint is the number of cells along the width and newCons the divisor for what they
    /// leave over; the vertical spacing is reset to 0.
    /// </summary>
    public void SpaceX(float size, int newCons, int constraint)
    {
        if (gridLayoutGroup != null) gridLayoutGroup.Spacing = new Vector2(newCons > 0 ? (GetSizeX() - size * constraint) / newCons : 0f, 0f);
    }

    public void SpaceY(float size, int newCons, int constraint)
    {
        if (gridLayoutGroup != null) gridLayoutGroup.Spacing = new Vector2(0f, newCons > 0 ? (GetSizeY() - size * constraint) / newCons : 0f);
    }
}
