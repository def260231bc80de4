using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

public enum PageAction { Previous = 0, First = 1, Last = 2 }

/// <summary>
/// Pages a local list: shows one window of <see cref="limit"/> items at a time. Server-paged lists
/// ask their owner for each page through <see cref="serverAction"/>.
/// </summary>
public class LumoraUIPagination : Component
{
    /// <summary>The items paged; the children of this object when empty.</summary>
    public List<SceneObject> items = new();
    /// <summary>When set, the items are this controller's buttons.</summary>
    public LumoraButtonController? controller;
    /// <summary>When set, it gives the page size (the skill book's entries per page).</summary>
    public UI.Skill.LumoraSkillListSpawner? skillListSpawner;
    /// <summary>Where the items live when no list is given.</summary>
    public Transform? container;
    public Text? page;
    /// <summary>What shows and hides with the page number (the whole pager row); the number's own object when not set.</summary>
    public SceneObject? pageObject;
    public int offset;
    public int limit;
    public int currentPage = 1;
    public int currentSize;
    public int size;
    public bool isPageServer;
    public Action? serverAction;

    private IReadOnlyList<SceneObject> Items()
    {
        if (items.Count > 0) return items;
        var list = new List<SceneObject>();
        if (controller != null)
        {
            foreach (var b in controller.buttons) if (b.IsAlive) list.Add(b.SceneObject);
            return list;
        }
        var root = container ?? Transform;
        foreach (var c in root.Children) if (c.SceneObject.IsAlive) list.Add(c.SceneObject);
        return list;
    }

    private void SetSize()
    {
        if (!isPageServer) size = Items().Count;
    }

    // Each showing starts on the first page, once the frame's changes are in.
    protected override void OnEnable() => StartRoutine(InitAtEndOfFrame());

    private System.Collections.IEnumerator InitAtEndOfFrame()
    {
        yield return WaitEndOfFrame.Instance;
        SetInit();
    }

    public void SetInit()
    {
        currentPage = 1;
        offset = 0;
        if (limit <= 0)
        {
            limit = 1;
            // A container that counts how many cells fit gives the page size.
            var fit = GetComponent<ContainerDominionLayout>();
            if (fit != null && fit.limit > 0) limit = fit.limit;
            if (skillListSpawner != null && skillListSpawner.limit > 0) limit = skillListSpawner.limit;
        }
        SetSize();
        if (controller != null)
        {
            var buttons = Items();
            for (int i = 0; i < buttons.Count && i < size; i++) buttons[i].SetActive(i < limit);
        }
        if (!isPageServer) SetOffset();
        ShowNumber();
        if (controller != null) SetPagesViaController();
        else SetPagesViaParent();
    }

    /// <summary>The page number shows exactly when the controller has more buttons than a page holds.</summary>
    public void SetPagesViaController()
    {
        int count = 0;
        if (controller != null) foreach (var b in controller.buttons) if (b.IsAlive) count++;
        ShowPages(limit < count);
    }

    /// <summary>
    /// The page number hides when everything fits on the page (a local list) or when a server list's first page
    /// is not full; it shows otherwise.
    /// </summary>
    public void SetPagesViaParent()
    {
        int children = (container ?? Transform).ChildCount;
        bool fits = limit >= children && children >= size - offset;
        bool shortFirst = isPageServer && currentSize < limit && offset == 0;
        ShowPages(!(isPageServer ? shortFirst : fits));
    }

    private void ShowPages(bool shown)
    {
        var o = pageObject ?? page?.SceneObject;
        if (o != null && o.ActiveSelf != shown) o.SetActive(shown);
    }

    private void SetOffset()
    {
        var all = Items();
        int start = offset;
        for (int i = 0; i < all.Count && i < size; i++) all[i].SetActive(i >= start && i < start + limit);
        offset = start + limit;
        // The shown buttons close up in their grid.
        if (controller?.SceneObject.GetComponent<GridLayoutGroup>() is { } grid && grid.Transform is RectTransform rt)
            LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }

    public void ChangePage(int pageNumber)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        if (limit <= 0) limit = 1;
        if (isPageServer && currentSize < limit && offset + currentSize < size) return;
        SetSize();
        int next = pageNumber >= 1 ? pageNumber : offset < size ? currentPage + 1 : 1;
        currentPage = next;
        offset = limit * (currentPage - 1);
        ShowNumber();
        if (!isPageServer) { SetOffset(); return; }
        if (offset < size) { serverAction?.Invoke(); return; }
        // Past the end: back to page 1; with nothing at all there is no page to fetch.
        currentPage = 1;
        offset = 0;
        ShowNumber();
        if (size > 0) serverAction?.Invoke();
    }

    public void OnPageAction(PageAction action)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        switch (action)
        {
            case PageAction.Previous: ChangePage(Math.Max(1, currentPage - 1)); break;
            case PageAction.First: ChangePage(1); break;
            case PageAction.Last: ChangePage(Math.Max(1, (int)MathF.Ceiling((float)size / Math.Max(1, limit)))); break;
        }
    }

    /// <summary>The window (offset, limit) a move to <paramref name="pageNumber"/> would ask for; changes nothing.</summary>
    public (int Offset, int Limit) GetOffsetLimitPerPage(int pageNumber)
    {
        if (currentPage < pageNumber) return (limit, 2 * limit - offset);
        return offset <= 0 ? (0, limit) : (2 * offset - limit, offset);
    }

    public void ChangePageByIndex(int index) => ChangePage(index / Math.Max(1, limit) + 1);

    public void SetPageNumber()
    {
        currentPage = offset == 0 ? 1 : offset / Math.Max(1, limit) + 1;
        ShowNumber();
    }

    private void ShowNumber()
    {
        if (page != null) page.Value = currentPage.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
