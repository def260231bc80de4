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
    /// <summary>Where the items live when no list is given.</summary>
    public Transform? container;
    public Text? page;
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
        }
        SetSize();
        if (!isPageServer) SetOffset();
        ShowNumber();
        var all = Items();
        bool fits = isPageServer ? currentSize < limit && offset == 0 : limit >= all.Count;
        page?.SceneObject.SetActive(!fits);
    }

    private void SetOffset()
    {
        var all = Items();
        int start = offset;
        for (int i = 0; i < all.Count && i < size; i++) all[i].SetActive(i >= start && i < start + limit);
        offset = start + limit;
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
