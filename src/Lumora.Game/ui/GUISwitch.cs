using Lumora.Engine;

namespace UI;

/// <summary>Shows either the main interface group or the switch group.</summary>
public class GUISwitch : Component
{
    public SceneObject? mainGroup;
    public SceneObject? switchGroup;

    public bool IsOn { get; private set; } = true;

    public void Toggle(bool isOn)
    {
        IsOn = isOn;
        mainGroup?.SetActive(isOn);
        switchGroup?.SetActive(!isOn);
    }
}
