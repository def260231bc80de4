using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Game.Scenes;

/// <summary>
/// Keeps the texts of a skill book entry as wide as the pitch between two entries: the list's anchors leave that
/// much room beside each card, and a name kept at its size on a small window needs it.
/// </summary>
public sealed class EntryReach : Component
{
    /// <summary>The pitch between two entries over the width of one (the list's 0.147 over its 0.1).</summary>
    public const float Pitch = 1.47f;

    public readonly List<RectTransform> texts = new();
    private float _width = -1f;

    // Before the layout phase, so that the card's column measures the texts at their widths.
    protected override void LateUpdate()
    {
        if (Transform is not RectTransform card) return;
        float w = card.Rect.Width;
        if (w == _width) return;
        _width = w;
        foreach (var t in texts) t.SizeDelta = new Vector2(w * Pitch, t.SizeDelta.Y);
        LayoutRebuilder.MarkLayoutForRebuild(card);
    }
}
