using InGame;
using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.Engine.UI;

namespace UI;

/// <summary>The desktop's keys for the character panel and the party: P the profile, O the party's roster, G held the emote wheel.</summary>
public sealed class SocialKeys : Component
{
    public const string HelpLine = "  P/O: profile/party  G: emotes";

    public SliderWheel? wheel;
    public InGameController? hub;

    protected override void Update()
    {
        var input = Input.Current;
        if (wheel != null && wheel.SceneObject.ActiveSelf)
        {
            if (input.GetKey(Key.G)) wheel.Show(input.PointerPosition);
            else wheel.UnShow();
            return;
        }
        // Letters typed into a field are text, not commands.
        if (EventSystem.Current?.CurrentSelected?.GetComponent<InputField>() is { IsFocused: true }) return;
        if (input.GetKeyDown(Key.P)) OpenProfile(hub);
        if (input.GetKeyDown(Key.O)) hub?.partyManager?.ToggleWindow();
        if (input.GetKeyDown(Key.G) && wheel != null && hub?.moveController != null) wheel.Show(input.PointerPosition);
    }

    /// <summary>The character panel on its stats tab; again, it closes.</summary>
    public static void OpenProfile(InGameController? hub)
    {
        var panel = hub?.characterManager;
        if (panel == null) return;
        if (panel.IsOpen) panel.window!.SetActive(false);
        else panel.OpenManager(nameof(ManagerPanelType.Stats));
    }
}
