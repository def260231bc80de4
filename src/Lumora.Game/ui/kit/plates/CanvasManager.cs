using Lumora.Engine;

namespace InGame;

/// <summary>
/// Closes the HUD's pop-up windows: every active object tagged <see cref="PopupCanvas"/>, and the
/// talk panel. While a confirmation is open it does so every frame; closing only ever closes, so a
/// rule that runs every frame never flips a window back open.
/// </summary>
public class CanvasManager : Component
{
    public const string PopupCanvas = "PopupCanvas";
    public const string PopupConfirmation = "PopupConfirmation";

    /// <summary>Closes the talk panel; must leave a closed panel closed.</summary>
    public Action? closeTalk;

    protected override void Update()
    {
        if (Scene.FindWithTag(PopupConfirmation) != null) disableAllPopupCanvases();
    }

    protected override void OnDisable() => disableAllPopupCanvases();

    public void disableAllPopupCanvases()
    {
        closeTalk?.Invoke();
        foreach (var o in Scene.FindAllWithTag(PopupCanvas)) o.SetActive(false);
    }
}
