using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.Engine.UI;

namespace UI;

/// <summary>The desktop's keys for the HUD: F1 hides and shows it (H is the fight's hostile mode), M opens and closes the menu, Escape closes it.</summary>
public sealed class HudKeys : Component
{
    public const string HelpLine = "    F1: hide HUD    M: menu";

    public GUISwitch? guiSwitch;
    public HudMenu? menu;

    protected override void Update()
    {
        var input = Input.Current;
        // Letters typed into a field are text, not commands.
        if (EventSystem.Current?.CurrentSelected?.GetComponent<InputField>() is { IsFocused: true }) return;
        if (input.GetKeyDown(Key.F1) && guiSwitch != null) guiSwitch.Toggle(!guiSwitch.IsOn);
        if (input.GetKeyDown(Key.M) && guiSwitch?.IsOn != false) menu?.Toggle();
        if (input.GetKeyDown(Key.Escape) && menu is { IsOpen: true }) menu.Close();
    }
}
