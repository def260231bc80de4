/*
 * Builds and refreshes the cells of one table row from attribute records. AddColumn finds or
 * creates the column, then takes one of two paths: a special look from the row attributes, or
 * SetColValue followed by SetMultipleCol, which recurses into nested cells. Parts of a cell are
 * found by child position, with an optional background at child 0, so a change in the order of
 * children would make a later update write to the wrong part.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

namespace UI;

/// <summary>
/// One row of a run-time table and its cell builders. A reused row updates the parts it built before
/// (background, sub-cells, header lines, decorations) instead of adding them again.
/// </summary>
public class LumoraUIRow : Component
{
    /// <summary>
    /// Background and BackgroundOffset recognise the backdrop by this name, so another first child
    /// with the same name would be taken for it.
    /// </summary>
    public const string BackgroundName = "Background";
    private static readonly Vector2 PictureSize = new(200f, 75f);
    private const float IconSide = 50f;

    /// <summary>
    /// Points at the text SetColValue wrote last, so after several columns it is the latest one;
    /// header lines do not change it.
    /// </summary>
    public Text? text;
    public Image? img;
    public bool isAccordion;
    /// <summary>
    /// When true, the table leaves the row's height alone.
    /// </summary>
    public bool isDefaultSize;

    public RectTransform Rect => (RectTransform)Transform;

    /// <summary>
    /// A null column makes a new child at the end of the row; otherwise the given one is updated.
    /// The returned column's sibling index is what the table matches its decorations against.
    /// </summary>
    public Transform AddColumn(LumoraUIColAttributes value, LumoraUIRowAttributes? rowAttributes, Transform? column)
    {
        var col = column ?? new SceneObject("Column", Transform, ui: true).Transform;
        if (isAccordion)
        {
            var le = col.SceneObject.GetComponent<LayoutElement>() ?? col.SceneObject.AddComponent<LayoutElement>();
            float h = Rect.Rect.Height;
            // In an accordion the first column gets the row's height as a minimum, while the
            // others only prefer it.
            if (col.GetSiblingIndex() == 0) le.MinHeight = h; else le.PreferredHeight = h;
            ((RectTransform)col).SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, Rect.Rect.Width);
        }
        int k = col.GetSiblingIndex();
        // Columns past the end of the look list fall through to the plain path below.
        if (rowAttributes != null && k < rowAttributes.attributes.Count)
        {
            var look = rowAttributes.attributes[k];
            // A picture look replaces the cell's content, so the value is not shown at all.
            if (look.isImg)
            {
                ShowPicture(Part(col, 0, "Picture"), look.bg, PictureSize);
                return col;
            }
            var line = col.SceneObject.GetComponent<HorizontalLayoutGroup>() ?? col.SceneObject.AddComponent<HorizontalLayoutGroup>();
            line.ChildControlWidth = true;
            var icon = Part(col, 0, "Icon");
            ShowPicture(icon, look.bg, new Vector2(IconSide, IconSide));
            Part(col, 1, "Value");
            // The icon holds child 0, so the value goes to child 1 of the column, not of the row.
            SetColValue(1, value, TextAnchor.MiddleCenter, col);
            return col;
        }
        SetColValue(k, value, value.textLign, Transform);
        SetMultipleCol(k, value, Transform);
        return col;
    }

    public void SetColValue(int index, LumoraUIColAttributes value, TextAnchor alignment, Transform? parent = null)
    {
        var p = parent ?? Transform;
        // An index without a child is ignored, so the cell must exist before this call.
        if (index < 0 || index >= p.ChildCount) return;
        var cell = (RectTransform)p.GetChild(index);
        if (value.hasBgImg)
        {
            var bg = Background(cell);
            if (value.bg != null) bg.Sprite = value.bg;
            bg.Color = value.bgColor;
        }
        // Only the background is drawn here for a multiple cell; SetMultipleCol fills in the rest.
        if (value.isMultiple) return;
        if (!value.isImg)
        {
            if (value.hasHeader) { SetHasHeaderCol(cell, value); return; }
            Size(cell, value.sizeX, value.sizeY);
            cell.LocalScale = Vector3.One;
            var t = cell.SceneObject.GetComponent<Text>() ?? cell.SceneObject.AddComponent<Text>();
            t.FontSize = value.textFont;
            t.Alignment = alignment;
            t.Value = value.text ?? "";
            // Accordion headers may run past their cell, while other texts wrap and end in an
            // ellipsis.
            t.HorizontalOverflow = value.isAccordionHeader ? HorizontalWrapMode.Overflow : HorizontalWrapMode.Wrap;
            t.Ellipsis = !value.isAccordionHeader;
            t.Color = value.color;
            text = t;
            return;
        }
        if (value.hasHeader) SetHasHeaderCol(cell, value);
        var old = cell.SceneObject.GetComponent<Text>();
        // The cell's own text gives way to the image. Header lines sit on child objects and so
        // survive this.
        if (old != null) Destroy(old);
        var image = cell.SceneObject.GetComponent<Image>() ?? cell.SceneObject.AddComponent<Image>();
        img = image;
        // Without a sprite the image keeps the picture and size it had.
        if (value.bg == null) return;
        // Each side falls back on its own: sizeX 0 with sizeY 80 gives 50 by 80.
        ShowPicture(cell, value.bg, new Vector2(value.sizeX > 0 ? value.sizeX : IconSide, value.sizeY > 0 ? value.sizeY : IconSide));
    }

    public void SetMultipleCol(int index, LumoraUIColAttributes value, Transform? parent = null)
    {
        if (!value.isMultiple) return;
        var p = parent ?? Transform;
        if (index < 0 || index >= p.ChildCount) return;
        var cell = (RectTransform)p.GetChild(index);
        var line = cell.SceneObject.GetComponent<HorizontalLayoutGroup>() ?? cell.SceneObject.AddComponent<HorizontalLayoutGroup>();
        line.Padding = new Padding(20, 20, 0, 0);
        line.ChildControlWidth = false;
        if (isAccordion && index == 0) line.ChildControlHeight = false;
        Size(cell, value.sizeX, value.sizeY);
        if (value.datas == null) return;
        // With a background at child 0 the sub-cells start at 1, so datas[0] goes to child 1.
        int first = BackgroundOffset(cell);
        for (int i = 0; i < value.datas.Count; i++)
        {
            var sub = value.datas[i];
            Part(cell, first + i, "Sub");
            SetColValue(first + i, sub, sub.textLign, cell);
            // Does nothing unless the sub-cell is itself multiple, which ends the recursion.
            SetMultipleCol(first + i, sub, cell);
        }
    }

    public void SetHasHeaderCol(Transform cell, LumoraUIColAttributes value)
    {
        var column = cell.SceneObject.GetComponent<VerticalLayoutGroup>() ?? cell.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(20, 20, 20, 20);
        int first = BackgroundOffset(cell);
        // Both lines are written even when datas holds fewer, so a reused cell shows an empty line
        // rather than its old text.
        for (int i = 0; i < 2; i++)
        {
            var line = Part(cell, first + i, "Line");
            var data = value.datas != null && i < value.datas.Count ? value.datas[i] : null;
            var t = line.SceneObject.GetComponent<Text>() ?? line.SceneObject.AddComponent<Text>();
            t.Value = data?.text ?? "";
            if (data != null) t.Alignment = data.textLign;
        }
    }

    public void ModifyColumn(Transform column, LumoraUIColAttributes value, LumoraUIColAttributes decoration)
    {
        var own = column.SceneObject.GetComponent<Text>();
        // The value moves to child 1 below, so the cell's own text is blanked to avoid showing it
        // twice.
        if (own != null) own.Value = "";
        var line = column.SceneObject.GetComponent<HorizontalLayoutGroup>() ?? column.SceneObject.AddComponent<HorizontalLayoutGroup>();
        line.ChildControlWidth = false;
        line.ChildControlHeight = false;
        line.ChildAlignment = TextAnchor.MiddleCenter;
        var icon = Part(column, 0, "Icon");
        ShowPicture(icon, decoration.bg, new Vector2(IconSide, IconSide));
        Part(column, 1, "Value");
        // Only these fields are copied. The sizes stay 0, so SetColValue keeps the child's size,
        // and the colour comes from the decoration.
        var shown = new LumoraUIColAttributes
        {
            text = value.text, textFont = value.textFont, color = decoration.color, isAccordionHeader = value.isAccordionHeader,
        };
        SetColValue(1, shown, TextAnchor.MiddleCenter, column);
    }

    /// <summary>Child <paramref name="index"/> of the cell, made when missing.</summary>
    private static Transform Part(Transform cell, int index, string name)
    {
        while (cell.ChildCount <= index) new SceneObject(name, cell, ui: true);
        // The loop fills every gap, so asking for index 1 in an empty cell makes two children with
        // the given name.
        return cell.GetChild(index);
    }

    private static int BackgroundOffset(Transform cell) =>
        cell.ChildCount > 0 && cell.GetChild(0).SceneObject.Name == BackgroundName ? 1 : 0;

    private static Image Background(RectTransform cell)
    {
        if (cell.ChildCount > 0 && cell.GetChild(0).SceneObject.Name == BackgroundName)
            return cell.GetChild(0).SceneObject.GetComponent<Image>()!;
        // A new object is added last, so it must be moved to the front, where the lookups above
        // expect it.
        var o = new SceneObject(BackgroundName, cell, ui: true);
        o.Transform.SetAsFirstSibling();
        // Keeps the cell's layout group from giving the backdrop a slot beside the content.
        o.AddComponent<LayoutElement>().IgnoreLayout = true;
        RectTransformAnchorPresetUtil.SetAnchor((RectTransform)o.Transform);
        var image = o.AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }

    private static void ShowPicture(Transform at, Sprite? picture, Vector2 size)
    {
        var image = at.SceneObject.GetComponent<Image>() ?? at.SceneObject.AddComponent<Image>();
        // A null picture clears the sprite left from an earlier use.
        image.Sprite = picture;
        image.PreserveAspect = true;
        image.Type = Image.ImageType.Simple;
        Size((RectTransform)at, (int)size.X, (int)size.Y);
        at.LocalScale = Vector3.One;
    }

    /// <summary>Sets a cell's size (0 keeps the current value), for the row's layout as well.</summary>
    private static void Size(RectTransform cell, int sizeX, int sizeY)
    {
        if (sizeX <= 0 && sizeY <= 0) return;
        var s = cell.SizeDelta;
        // With sizeX 200 and sizeY 0, a 120 by 40 cell becomes 200 by 40.
        cell.SizeDelta = new Vector2(sizeX > 0 ? sizeX : s.X, sizeY > 0 ? sizeY : s.Y);
        var le = cell.SceneObject.GetComponent<LayoutElement>();
        if (le == null) return;
        if (sizeX > 0) le.PreferredWidth = sizeX;
        if (sizeY > 0) le.PreferredHeight = sizeY;
    }
}
