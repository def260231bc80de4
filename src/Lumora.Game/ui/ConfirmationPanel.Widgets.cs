using Lumora.Engine;

namespace InGame;

public partial class ConfirmationPanel
{
    public SceneObject? input;
    public SceneObject? text;
    public SceneObject? okay;
    public SceneObject? cancel;
    public SceneObject? info;
    public SceneObject? okayText;
    public SceneObject? cancelText;
    public SceneObject? infoText;
    public SceneObject? messageText;

    private static void SetShown(SceneObject? o, bool shown) => o?.SetActive(shown);

    private static void SetText(SceneObject? label, string value) { }

    private void SetInputText(string value) { }

    private static void OnClick(SceneObject? button, Action press) { }
}
