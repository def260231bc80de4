/*
 * Switches sets of HUD objects by looking up their UIGroup and setting each living object active
 * or inactive. An unknown type is ignored, and destroyed objects are skipped.
 */
using Lumora.Engine;

namespace UI;

/// <summary>Shows and hides HUD groups by type (the first group of a type counts).</summary>
public class UIGroupController : Component
{
    public List<UIGroup> uiGroups = new();
    public UIGroupType toggle;

    public void OnUiGroup(UIGroupType type)
    {
        var g = Find(type);
        if (g == null) return;
        foreach (var o in g.uis) if (o.IsAlive) o.SetActive(true);
        // Runs second, so an object in both lists ends hidden.
        foreach (var o in g.uiInActiveOnStart) if (o.IsAlive) o.SetActive(false);
    }

    public void OffUiGroup(UIGroupType type)
    {
        var g = Find(type);
        if (g == null) return;
        foreach (var o in g.uis) if (o.IsAlive) o.SetActive(false);
    }

    public void ToggleUiGroups(UIGroupType on, UIGroupType off)
    {
        // Off goes first, so an object listed in both groups' uis ends up visible.
        OffUiGroup(off);
        OnUiGroup(on);
    }

    public void OnBothUiGroup(UIGroupType on, UIGroupType on2)
    {
        OnUiGroup(on);
        OnUiGroup(on2);
    }

    private UIGroup? Find(UIGroupType type)
    {
        foreach (var g in uiGroups) if (g.type == type) return g;
        return null;
    }
}
