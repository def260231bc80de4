/*
 * Assembles a stepper under a given parent: fixed-width minus and plus buttons around a number
 * field that takes the spare width. The root comes back inactive; assigning its action activates
 * it, and enabling then wires the buttons and resets the field to min.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;

namespace UI;

public partial class InputNumberField
{
    private const float StepWidth = 50f;

    /// <summary>Builds a stepper: minus, the number field, plus, side by side.</summary>
    public static InputNumberField Build(Transform parent, int min, int max, string name = "InputNumberField")
    {
        var root = Theme.Node(parent, name);
        // Inactive before the component is added, so OnEnable does not run until the bounds, field
        // and buttons below are assigned; Wire runs once and skips whatever is null.
        root.SetActive(false);
        Theme.Rect(root).SizeDelta = new Vector2(260f, Theme.FieldHeight);
        Theme.Line(root, 5f);
        var stepper = root.AddComponent<InputNumberField>();
        stepper.min = min;
        stepper.max = max;
        stepper.minus = Step(root, "Minus", "-");
        stepper.inputField = Theme.Field(root.Transform, "Input");
        Theme.Grow(stepper.inputField.SceneObject, 1f, 0f);
        stepper.add = Step(root, "Add", "+");
        return stepper;
    }

    private static Button Step(SceneObject root, string name, string caption)
    {
        var button = Theme.Button(root.Transform, name, caption, ButtonKind.Secondary, Theme.FieldHeight).Button;
        Theme.Size(button.SceneObject, StepWidth, Theme.FieldHeight);
        return button;
    }
}
