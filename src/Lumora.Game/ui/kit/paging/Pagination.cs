/*
 * Turns a page number into an offset and count for the caller's callback and keeps the buttons in
 * step. Refresh stores the length and callback and goes to page 0. ChangePage, which every button
 * also calls, rebuilds the numbered row, updates previous and next, then invokes the callback.
 * Pages count from 0, their labels from 1.
 */
using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

namespace UI;

/// <summary>
/// A numbered pager over a list whose length the caller knows: it tells the caller which slice
/// (offset, count) to show. At most <see cref="maxPages"/> numbered buttons are shown at a time.
/// </summary>
public class Pagination : Component
{
    public Transform? content;
    public ITemplate? button;
    public int maxPages = 5;
    /// <summary>Entries per page; a value below 1 counts as 1.</summary>
    public int maxCount = 10;
    public Button? previous;
    public Button? next;
    public bool isButtonSpawned = true;
    public int length;
    public int page;
    public int previousPage = -1;
    public Action<int, int>? action;
    public readonly List<Button> buttons = new();

    public int PageSize => Math.Max(1, maxCount);
    /// <summary>
    /// Rounds up: 25 entries at 10 a page give 3 pages.
    /// </summary>
    public int PageCount => length <= 0 ? 0 : length / PageSize + (length % PageSize > 0 ? 1 : 0);

    protected override void Start()
    {
        next?.OnClick.AddListener(() => ChangePage(page + 1));
        previous?.OnClick.AddListener(() => ChangePage(page - 1));
    }

    public void Refresh(int length, Action<int, int>? action, bool isButtonSpawned, int maxCount)
    {
        this.length = length;
        this.action = action;
        this.isButtonSpawned = isButtonSpawned;
        if (maxCount > 0) this.maxCount = maxCount;
        ChangePage(0);
    }

    /// <summary>
    /// Inside the callback previousPage still holds the page before, so this tells a reload from a
    /// turn; once ChangePage has finished it is true.
    /// </summary>
    public bool isSamePage() => page == previousPage;

    public void ChangePage(int page)
    {
        this.page = page;
        int pages = PageCount;
        if (isButtonSpawned)
        {
            int window = Math.Min(pages, maxPages);
            // The window starts at the current page but is pulled back near the end: with 8 pages,
            // 5 buttons and page 6, 6 + 5 exceeds 8, so it covers 3 to 7.
            int first = page + window > pages ? pages - window : page;
            foreach (var b in buttons) Destroy(b.SceneObject);
            buttons.Clear();
            for (int p = first; p < first + window; p++) CreateButton(p);
        }
        if (next != null)
        {
            bool more = page + 1 < pages;
            next.Interactable = more;
            if (more)
            {
                next.SceneObject.SetActive(true);
                // Newly created numbered buttons land behind it when they share its parent, so it
                // is moved to the end again.
                next.Transform.SetAsLastSibling();
            }
            else if (isButtonSpawned) next.SceneObject.SetActive(false);
        }
        if (previous != null)
        {
            bool back = page > 0;
            previous.Interactable = back;
            if (back) previous.SceneObject.SetActive(true);
            else if (isButtonSpawned) previous.SceneObject.SetActive(false);
        }
        int size = PageSize;
        // The count is the full page size even on a short last page: with 25 entries, page 2 gives
        // (20, 10).
        action?.Invoke(page * size, size);
        previousPage = page;
    }

    public Button? CreateButton(int page)
    {
        if (button == null) return null;
        var o = button.Instantiate(content ?? Transform);
        var b = o.GetComponent<Button>() ?? o.AddComponent<Button>();
        var label = o.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null) label.Value = (page + 1).ToString(CultureInfo.InvariantCulture);
        b.OnClick.AddListener(() => ChangePage(page));
        o.SetActive(true);
        buttons.Add(b);
        if (page == this.page)
        {
            b.Interactable = false;
            if (label != null) label.Color = Color.Black;
        }
        return b;
    }
}
