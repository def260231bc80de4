using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI.Skill;

/// <summary>
/// Lays the entries of one skill group out in pages of two rows; every page uses the same places, and
/// the pager on the same object (whose page size this gives) shows one page of them at a time.
/// </summary>
public class LumoraSkillListSpawner : Component
{
    public int page = 1;
    public int limit = 8;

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
}
