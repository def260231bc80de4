using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;

namespace InGame;

public partial class ConfirmationPanel
{
    /// <summary>A template that builds a closed dialog under the given parent.</summary>
    public static readonly ITemplate DialogTemplate = new Template(parent => Build(parent).SceneObject);

    private const float ButtonWidth = 200f;

    /// <summary>
    /// Builds a closed dialog: a backdrop that blocks what lies beneath, a window with the message, the
    /// countdown number, an input line and a row of buttons (two side by side, or the single one centred;
    /// the row lays out whichever are shown).
    /// </summary>
    public static ConfirmationPanel Build(Transform? parent, string name = "ConfirmationPanel")
    {
        var root = Theme.Dialog(parent!, name, new Vector2(560f, 320f), out var body, Theme.Gap, 20);

        var panel = root.AddComponent<ConfirmationPanel>();
        panel.text = Theme.Label(body, "Text", "");
        Theme.Grow(panel.text.SceneObject);
        panel.messageText = Theme.Label(body, "Countdown", "", LabelKind.Heading);
        panel.input = Theme.Field(body, "Input");
        var buttons = Theme.Strip(body, "Buttons", Theme.ButtonHeight, 40f);
        (panel.okay, panel.okayText) = DialogButton(buttons, "Okay", ButtonKind.Primary);
        (panel.cancel, panel.cancelText) = DialogButton(buttons, "Cancel", ButtonKind.Secondary);
        (panel.info, panel.infoText) = DialogButton(buttons, "Info", ButtonKind.Primary);
        panel.template = DialogTemplate;
        panel.Wire();
        return panel;
    }

    private static (Button, Text) DialogButton(SceneObject row, string name, ButtonKind kind)
    {
        var (button, caption, _) = Theme.Button(row.Transform, name, "", kind);
        Theme.Size(button.SceneObject, ButtonWidth, Theme.ButtonHeight);
        return (button, caption);
    }
}
