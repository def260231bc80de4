using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Game.Scenes;

/// <summary>
/// Two short labels in one row, the first at the left and the second at the right, while both fit; one above the
/// other when the window keeps them too large for that (the skill book entry's rank and level).
/// </summary>
public sealed class PairFlow : Component, ILayoutElement
{
    public Text? first, second;
    public float gap = 4f;

    private bool Stacked
    {
        get
        {
            if (first == null || second == null || Transform is not RectTransform rt) return false;
            return first.PreferredWidth + second.PreferredWidth + gap > rt.Rect.Width;
        }
    }

    private float Line => first == null ? 0f : MathF.Ceiling(first.DrawnFontSize * 1.2f);

    public float MinWidth => -1f;
    public float PreferredWidth => -1f;
    public float FlexibleWidth => -1f;
    public float MinHeight => -1f;
    public float PreferredHeight => Stacked ? 2f * Line : Line;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 1;

    private bool _stacked;
    private float _line = -1f;

    // Before the layout phase: the row's height follows from what it holds, and the labels from the row.
    protected override void LateUpdate()
    {
        if (first == null || second == null) return;
        bool stacked = Stacked;
        float line = Line;
        if (stacked == _stacked && line == _line) return;
        _stacked = stacked;
        _line = line;
        Place(first, 0f, stacked ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft, line);
        Place(second, stacked ? line : 0f, stacked ? TextAnchor.MiddleCenter : TextAnchor.MiddleRight, line);
        LayoutRebuilder.MarkLayoutForRebuild((RectTransform)Transform);
    }

    private static void Place(Text t, float down, TextAnchor align, float line)
    {
        var rt = t.RectTransform;
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(0f, line);
        rt.AnchoredPosition = new Vector2(0f, -down);
        t.Alignment = align;
    }
}
