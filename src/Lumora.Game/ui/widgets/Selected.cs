using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

namespace UI;

/// <summary>The selection ring over a character.</summary>
public class Selected : Component
{
    public static readonly Color Highlight = new(0f, 235f / 255f, 1f, 1f);

    public ITemplate? template;
    public SceneObject? selected;

    public void Set(ITemplate ring)
    {
        template = ring;
        selected = ring.Instantiate(Transform);
        if (selected.Transform is RectTransform rt)
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
        }
    }

    public void DoUnselect() => selected?.SetActive(false);

    public void DoSelect() => Show(Color.White);

    public void DoHighlighted() => Show(Highlight);

    private void Show(Color color)
    {
        if (selected == null) return;
        selected.SetActive(true);
        var g = selected.GetComponent<Graphic>();
        if (g != null) g.Color = color;
    }
}
