using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

/// <summary>Counts how many grid cells fit in its rectangle and shows that many children.</summary>
public class ContainerDominionLayout : Component
{
    public int limit;

    protected override void Start() => RecalculateControl();

    public void RecalculateControl()
    {
        var grid = GetComponent<GridLayoutGroup>();
        if (grid == null || Transform is not RectTransform rt) return;
        var pad = grid.Padding;
        var r = rt.Rect;
        int columns = Fit(grid.Spacing.X, r.Width - (pad.Left + pad.Right), grid.CellSize.X);
        int rows = Fit(grid.Spacing.Y, r.Height - (pad.Top + pad.Bottom), grid.CellSize.Y);
        limit = columns * rows;
        DisplayControl(limit);
    }

    /// <summary>Cells along one axis; a cell with no extent (spacing plus size not positive) fits none.</summary>
    public static int Fit(float spacing, float inner, float cell)
    {
        float step = spacing + cell;
        if (step <= 0f) return 0;
        return Math.Max(0, (int)((spacing + inner) / step));
    }

    public void DisplayControl(int size)
    {
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.SetActive(i < size);
    }
}
