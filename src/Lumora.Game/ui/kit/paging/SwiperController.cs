using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

/// <summary>
/// A horizontal paged swiper: the scrollbar eases toward the page whose band holds the target, the
/// current page grows to full size and the others shrink. Left and right buttons page one step.
/// </summary>
public class SwiperController : Component
{
    public const float Ease = 0.1f;
    public const float SmallScale = 0.6f;

    public PaginationController? pagination;
    public Scrollbar? scrollbar;
    public RectTransform? contentPanel;
    public Button? left;
    public Button? right;
    public int currentIndex;
    public float scroll_pos;
    public float[] pos = Array.Empty<float>();
    /// <summary>Told the page moved to, so the owner can fill that page's card.</summary>
    public Action<int>? onPage;

    private int Count => Transform.ChildCount;

    protected override void OnEnable()
    {
        if (left != null) { left.OnClick.RemoveAllListeners(); left.OnClick.AddListener(MoveToLeft); }
        if (right != null) { right.OnClick.RemoveAllListeners(); right.OnClick.AddListener(MoveToRight); }
    }

    protected override void Update()
    {
        int n = Count;
        if (n <= 1 || scrollbar == null) return;
        if (pos.Length != n) pos = new float[n];
        float distance = 1f / (n - 1f);
        for (int i = 0; i < n; i++) pos[i] = distance * i;
        float w = distance / 2f;
        for (int i = 0; i < n; i++)
        {
            if (scroll_pos >= pos[i] + w || scroll_pos <= pos[i] - w) continue;
            float v = scrollbar.Value;
            scrollbar.Value = v + (pos[i] - v) * Ease;
            for (int k = 0; k < n; k++)
            {
                var t = Transform.GetChild(k);
                float target = k == i ? 1f : SmallScale;
                var s = t.LocalScale;
                float x = s.X + (target - s.X) * Ease, y = s.Y + (target - s.Y) * Ease;
                if (x != s.X || y != s.Y || s.Z != 0f) t.LocalScale = new Vector3(x, y, 0f);
            }
        }
    }

    public void MovetoContent(int index)
    {
        int n = Count;
        // A point inside page index's band (for up to seven pages); no pages: the start.
        scroll_pos = index == 0 || n == 0 ? 0f : (n / 10f + index) / n;
        currentIndex = index;
        onPage?.Invoke(index);
        pagination?.SetCurrentPage(currentIndex);
    }

    public void MoveToLeft()
    {
        if (currentIndex > 0) MovetoContent(currentIndex - 1);
    }

    public void MoveToRight()
    {
        if (currentIndex < Count - 1) MovetoContent(currentIndex + 1);
    }
}
