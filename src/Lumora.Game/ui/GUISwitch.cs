using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

/// <summary>
/// Hides the whole HUD (for screenshots) and brings it back: either the main group or the switch
/// group shows, never both. The overhead plates go and come with it.
/// </summary>
public class GUISwitch : Component
{
    /// <summary>Switches the hide mode on (hides the HUD).</summary>
    public Button? on;
    /// <summary>Switches the hide mode off (shows the HUD).</summary>
    public Button? off;
    public CanvasGroup? mainGroup;
    public CanvasGroup? switchGroup;
    /// <summary>Shows or hides the overhead plates and name tags.</summary>
    public Action<bool>? nameTags;

    public bool IsOn { get; private set; } = true;

    protected override void OnEnable()
    {
        if (off != null)
        {
            off.OnClick.RemoveAllListeners();
            off.OnClick.AddListener(() => Toggle(true));
        }
        if (on != null)
        {
            on.OnClick.RemoveAllListeners();
            on.OnClick.AddListener(() => Toggle(false));
        }
    }

    /// <summary>On: the main group fully opaque and taking input, the switch group hidden; off: the reverse.</summary>
    public void Toggle(bool isOn)
    {
        IsOn = isOn;
        nameTags?.Invoke(isOn);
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
