/*
 * Creates or refreshes table rows and dresses them from shared attributes. AddRow picks the row
 * object, sets its height and background by its sibling index, has LumoraUIRow.AddColumn fill each
 * column, and then applies the decorations whose index matches. AppendRowFirst uses the same path
 * and moves the finished row to the front.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

/// <summary>
/// A table built at run time: rows from a template (reused modulo <see cref="rowLimit"/>), columns
/// from attribute records, per-row backgrounds and per-column decorations.
/// </summary>
public class LumoraUITable : Component
{
    public const float FirstRowHeight = 80f;
    public const float RowHeight = 100f;

    public LumoraUITableAttributes attributes = new();
    public ITemplate? row;
    public SceneObject? container;
    public SceneObject? naContainer;
    public int rowLimit = 10;
    public int rowX, rowY;

    public Transform? AddRow(IReadOnlyList<LumoraUIColAttributes> values, int siblingIndex)
    {
        if (row == null) return null;
        // An index at or past the child count adds a row; rowLimit is not consulted in that case.
        bool isNew = siblingIndex >= Transform.ChildCount;
        LumoraUIRow? r;
        if (isNew)
        {
            var o = row.Instantiate(Transform);
            r = o.GetComponent<LumoraUIRow>() ?? o.AddComponent<LumoraUIRow>();
        }
        else
        {
            // With 12 rows and a limit of 10, index 11 refreshes row 1. A limit of zero or less
            // uses the index directly.
            int at = rowLimit > 0 ? siblingIndex % rowLimit : siblingIndex;
            var o = Transform.GetChild(at).SceneObject;
            r = o.GetComponent<LumoraUIRow>() ?? o.AddComponent<LumoraUIRow>();
        }
        int ri = r.Transform.GetSiblingIndex();
        // Height goes by the row's real place, not the index asked for: 80 for the first, 100 for
        // others.
        if (!r.isDefaultSize)
            r.Rect.SizeDelta = new Vector2(r.Rect.SizeDelta.X, ri == 0 ? FirstRowHeight : RowHeight);
        var le = r.SceneObject.GetComponent<LayoutElement>();
        if (le != null && !r.isDefaultSize) le.PreferredHeight = ri == 0 ? FirstRowHeight : RowHeight;
        r.SceneObject.SetActive(true);
        if (ri < attributes.bgRows.Count)
        {
            var bg = r.SceneObject.GetComponent<Image>();
            if (bg != null)
            {
                bg.Sprite = attributes.bgRows[ri];
                bg.Color = Lumora.Engine.Rendering.Color.White;
            }
        }
        var rowAtt = ri < attributes.rowsAtt.Count ? attributes.rowsAtt[ri] : null;
        for (int c = 0; c < values.Count; c++)
        {
            // A new row gets new columns even if its template has children, and those children
            // then shift the column indexes.
            Transform? column = !isNew && c < r.Transform.ChildCount ? r.Transform.GetChild(c) : null;
            var col = r.AddColumn(values[c], rowAtt, column);
            int ci = col.GetSiblingIndex();
            // Runs after the cell is filled, since ModifyColumn blanks the text written there.
            foreach (var deco in attributes.colsAtt)
                if (deco.index == ci) r.ModifyColumn(col, values[c], deco);
        }
        return r.Transform;
    }

    public Transform? AppendRowFirst(IReadOnlyList<LumoraUIColAttributes> values)
    {
        // An index past the end forces a new row, which is styled by its place at the end before
        // it moves.
        var t = AddRow(values, Transform.ChildCount + 1);
        t?.SetAsFirstSibling();
        return t;
    }
}
