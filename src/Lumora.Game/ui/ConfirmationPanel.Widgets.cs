/*
 * Holds the dialog's widgets and the helpers through which its forms show, fill and wire them. The
 * helpers skip a null widget, so an instance may lack some.
 */
using Lumora.Engine.UI;

namespace InGame;

public partial class ConfirmationPanel
{
    /// <summary>The input form's text; the caller reads the typed text from it. Some instances have none.</summary>
    public InputField? input;
    public Text? text;
    public Button? okay;
    public Button? cancel;
    public Button? info;
    public Text? okayText;
    public Text? cancelText;
    public Text? infoText;
    public Text? messageText;

    private static void SetShown(Lumora.Engine.Component? widget, bool shown) => widget?.SceneObject.SetActive(shown);

    /// <summary>
    /// A missing widget counts as hidden, which lets DefaultButton fall through from info to okay
    /// and then to null.
    /// </summary>
    private static bool Shown(Lumora.Engine.Component? widget) => widget != null && widget.SceneObject.ActiveSelf;

    private static void SetText(Text? label, string value)
    {
        if (label != null) label.Value = value;
    }

    private void SetInputText(string value)
    {
        if (input != null) input.Text = value;
    }

    private static void OnClick(Button? button, Action press) => button?.OnClick.AddListener(press);
}
