using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

public partial class InputNumberField
{
    /// <summary>Builds a stepper: minus, the number field, plus, side by side.</summary>
    public static InputNumberField Build(Transform parent, int min, int max, string name = "InputNumberField")
    {
        var root = new SceneObject(name, parent, ui: true);
        root.SetActive(false);
        ((RectTransform)root.Transform).SizeDelta = new Vector2(260f, 50f);
        var stepper = root.AddComponent<InputNumberField>();
        stepper.min = min;
        stepper.max = max;
        stepper.minus = WidgetKit.Button(root, "Minus", "-", new Vector2(-105f, 0f), new Vector2(50f, 50f), WidgetKit.Muted).button;
        stepper.inputField = WidgetKit.Field(root, "Input", Vector2.Zero, new Vector2(150f, 50f));
        stepper.add = WidgetKit.Button(root, "Add", "+", new Vector2(105f, 0f), new Vector2(50f, 50f), WidgetKit.Muted).button;
        return stepper;
    }
}
