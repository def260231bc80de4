using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>The desktop's keys for the equipment window: I opens and closes it, Escape closes it; letters typed into a field are left alone.</summary>
public sealed class BackpackKeys : Component
{
    public const string HelpLine = "  I: backpack";

    public InGameController? hub;

    protected override void Update()
    {
        var window = hub?.equipmentManager;
        if (window == null) return;
        if (EventSystem.Current?.CurrentSelected?.GetComponent<InputField>() is { IsFocused: true }) return;
        var input = Input.Current;
        if (input.GetKeyDown(Key.I)) window.Toggle();
        else if (input.GetKeyDown(Key.Escape) && window.IsOpen) window.Close();
    }
}
