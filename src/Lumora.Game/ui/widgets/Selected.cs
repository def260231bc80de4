/*
 * Set instantiates the ring template under this object and keeps the instance. DoSelect and
 * DoHighlighted then share Show, which activates and tints it, while DoUnselect hides it without
 * destroying it. Until Set has run, all three do nothing.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;

namespace UI;

/// <summary>The selection ring over a character.</summary>
public class Selected : Component
{
    public static readonly Color Highlight = Theme.Highlight;

    public ITemplate? template;
    public SceneObject? selected;

    public void Set(ITemplate ring)
    {
        template = ring;
        selected = ring.Instantiate(Transform);
        // Corner anchors with zero offsets make the ring fill its parent's rectangle.
        if (selected.Transform is RectTransform rt)
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
        }
    }

    public void DoUnselect() => selected?.SetActive(false);

    public void DoSelect() => Show(Theme.Lit);

    public void DoHighlighted() => Show(Highlight);

    private void Show(Color color)
    {
        if (selected == null) return;
        selected.SetActive(true);
        var g = selected.GetComponent<Graphic>();
        if (g != null) g.Color = color;
    }
}
