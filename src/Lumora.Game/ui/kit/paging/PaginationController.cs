/*
 * Adds one dot per page to the row and darkens the first; SetCurrentPage then whitens the old dot
 * and darkens the new one. SetPages only appends; disabling the component destroys every child of
 * the row.
 */
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

namespace UI;

/// <summary>A row of page dots; the current one is dark.</summary>
public class PaginationController : Component
{
    public ITemplate? page;
    public Transform? parent;
    public Image? current;

    public void SetPages(int pages)
    {
        if (pages <= 0 || page == null) return;
        var row = parent ?? Transform;
        for (int i = 0; i < pages; i++) page.Instantiate(row);
        current = row.GetChild(0).SceneObject.GetComponent<Image>();
        if (current != null) current.Color = Color.Black;
    }

    public void SetCurrentPage(int index)
    {
        var row = parent ?? Transform;
        if (index < 0 || index >= row.ChildCount) return;
        // The remembered image may have been destroyed since, so it is checked before recolouring.
        if (current is { IsAlive: true }) current.Color = Color.White;
        current = row.GetChild(index).SceneObject.GetComponent<Image>();
        if (current != null) current.Color = Color.Black;
    }

    protected override void OnDisable()
    {
        var row = parent ?? Transform;
        // Goes from the last child down, so the remaining indices hold even if a child leaves the
        // row at once.
        for (int i = row.ChildCount - 1; i >= 0; i--) Destroy(row.GetChild(i).SceneObject);
        current = null;
    }
}
