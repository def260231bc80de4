using Lumora.Engine;
using UI;

namespace InGame;

/// <summary>Keeps the one selection highlight among interface objects.</summary>
public class ActionManager : Component
{
    public ITemplate? selected;
    public Selected? previous;
    public Selected? current;

    public void Select(SceneObject target)
    {
        DeSelect();
        var s = HighlightOf(target);
        s?.DoSelect();
        current = s;
        previous = s;
    }

    public void DeSelect()
    {
        if (previous is { IsAlive: true }) previous.DoUnselect();
    }

    public void DoFocus(SceneObject target) => HighlightOf(target)?.DoHighlighted();

    /// <summary>The object's highlight; made from the template in use on its first highlight, then kept.</summary>
    private Selected? HighlightOf(SceneObject target)
    {
        var s = target.GetComponent<Selected>();
        if (s != null) return s;
        if (selected == null) return null;
        s = target.AddComponent<Selected>();
        s.Set(selected);
        return s;
    }
}
