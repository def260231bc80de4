using System.Globalization;
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI.Skill;

/// <summary>
/// Lays the entries of one skill group out in pages of two rows; every page uses the same places, and
/// only the shown page's entries are visible (the pager steps through them).
/// </summary>
public class LumoraSkillListSpawner : Component
{
    public int page = 1;
    public int limit = 8;
    /// <summary>The page shown, from 0.</summary>
    public int shownPage;
    /// <summary>"page / pages"; hidden with the buttons when there is only one page.</summary>
    public Text? pageLabel;
    public SceneObject? pager;

    public void OnValidate() => ResetAnchors();

    public void ResetAnchors()
    {
        int n = Transform.ChildCount;
        page = limit <= 0 ? 0 : (n + limit - 1) / limit;
        int row = limit / 2;
        int k = 0;
        for (int p = 1; p <= page; p++)
        {
            int first = (p - 1) * limit, second = first + limit / 2;
            if (first < n) k = LayRow(k, Math.Min(row, n - first), 0.1f, 0.7f, 0.2f, 0.9f);
            if (second < n) k = LayRow(k, Math.Min(row, n - second), 0.173f, 0.47f, 0.273f, 0.67f);
        }
        if (shownPage >= page) shownPage = Math.Max(0, page - 1);
        Show(shownPage);
    }

    private int LayRow(int k, int count, float x0, float y0, float x1, float y1)
    {
        for (int j = 0; j < count; j++, k++)
        {
            var rt = (RectTransform)Transform.GetChild(k);
            rt.Pivot = Vector2.Zero;
            rt.AnchorMin = new Vector2(x0 + 0.147f * j, y0);
            rt.AnchorMax = new Vector2(x1 + 0.147f * j, y1);
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
        }
        return k;
    }

    /// <summary>Shows one page of entries.</summary>
    public void Show(int index)
    {
        shownPage = Math.Clamp(index, 0, Math.Max(0, page - 1));
        int n = Transform.ChildCount;
        for (int i = 0; i < n; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            bool on = limit > 0 && i / limit == shownPage;
            if (child.ActiveSelf != on) child.SetActive(on);
        }
        pager?.SetActive(page > 1);
        if (pageLabel != null) pageLabel.Value = (shownPage + 1).ToString(CultureInfo.InvariantCulture) + " / " + Math.Max(page, 1).ToString(CultureInfo.InvariantCulture);
    }

    public void NextPage() => Show(shownPage + 1 >= page ? 0 : shownPage + 1);

    public void PreviousPage() => Show(shownPage <= 0 ? Math.Max(0, page - 1) : shownPage - 1);
}
