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

    private readonly List<SceneObject> _open = new();
    private bool _closing;

    protected override void Update()
    {
        if (Scene.FindWithTag(PopupConfirmation) != null) disableAllPopupCanvases();
    }

    protected override void OnDisable() => disableAllPopupCanvases();

    public void disableAllPopupCanvases()
    {
        closeTalk?.Invoke();
        // A window's own hooks may close the pop-ups again while this pass runs: that pass gets its own list.
        var open = _closing ? new List<SceneObject>() : _open;
        bool outer = !_closing;
        _closing = true;
        try
        {
            Scene.FindAllWithTag(PopupCanvas, open);
            foreach (var o in open) o.SetActive(false);
        }
        finally
        {
            open.Clear();
            if (outer) _closing = false;
        }
    }
}
