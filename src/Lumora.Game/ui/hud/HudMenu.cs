using Lumora.Engine;

namespace UI;

/// <summary>
/// The main menu's slide-in panel. Open and close are idempotent; a panel that a pop-up rule switched
/// off counts as closed and opens in place.
/// </summary>
public class HudMenu : Component
{
    public SliderController? slider;
    public LumoraMainMenu? gates;

    public bool IsOpen => slider != null && slider.SceneObject.ActiveSelf && slider.IsShown;

    public void Open()
    {
        if (slider == null) return;
        if (!slider.SceneObject.ActiveSelf) slider.SceneObject.SetActive(true);
        gates?.SetMenus();
        slider.Show();
    }

    public void Close()
    {
        if (slider != null && slider.SceneObject.ActiveSelf) slider.Hide();
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }
}
