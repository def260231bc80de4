using System.Numerics;
using Lumora.Engine;
using Lumora.Game.Scenes;

namespace UI;

public partial class InputPanel
{
    /// <summary>Builds a closed prompt over the whole parent: backdrop, window, prompt line, field, Okay and Cancel.</summary>
    public static InputPanel Build(Transform? parent, string name = "InputPanel")
    {
        var root = Theme.Dialog(parent!, name, new Vector2(600f, 310f), out var body);
        var panel = root.AddComponent<InputPanel>();
        panel.text = Theme.Label(body, "Text", "");
        Theme.Grow(Theme.Size(panel.text.SceneObject, height: 60f));
        panel.input = Theme.Field(body, "Input");
        var buttons = Theme.Strip(body, "Buttons", Theme.ButtonHeight, 40f);
        panel.okay = Theme.Grow(Theme.Button(buttons.Transform, "Okay", "Okay", ButtonKind.Primary).Button.SceneObject, 1f, 0f).GetComponent<Lumora.Engine.UI.Button>();
        panel.cancel = Theme.Grow(Theme.Button(buttons.Transform, "Cancel", "Cancel", ButtonKind.Secondary).Button.SceneObject, 1f, 0f).GetComponent<Lumora.Engine.UI.Button>();
        // The desktop's keys for the prompt's two buttons.
        Theme.Label(body, "Keys", "Enter: Okay   Esc: Cancel", LabelKind.Small);
        panel.Wire();
        return panel;
    }
}
