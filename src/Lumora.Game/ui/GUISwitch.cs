using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

/// <summary>Shows either the main interface group or the switch group, never both.</summary>
public class GUISwitch : Component
{
    public CanvasGroup? mainGroup;
    public CanvasGroup? switchGroup;

    public bool IsOn { get; private set; } = true;

    /// <summary>On: the main group fully opaque and taking input, the switch group hidden; off: the reverse.</summary>
    public void Toggle(bool isOn)
    {
        IsOn = isOn;
        Set(mainGroup, isOn);
        Set(switchGroup, !isOn);
    }

    private static void Set(CanvasGroup? group, bool shown)
    {
        if (group == null) return;
        group.Alpha = shown ? 1f : 0f;
        group.Interactable = shown;
        group.BlocksRaycasts = shown;
    }
}
