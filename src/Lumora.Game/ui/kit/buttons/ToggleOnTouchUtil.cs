using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.Engine.UI;

namespace UI;

/// <summary>
/// Shows an object while a press that began on an image lasts: on a phone it starts hidden and follows the
/// first touch; elsewhere it starts shown, hides on every release of the primary button and shows on a press on the image.
/// </summary>
public class ToggleOnTouchUtil : Component
{
    public Image? targetImage;
    public SceneObject? buttonToHide;
    /// <summary>The device is a phone or tablet (touch); the desktop is not.</summary>
    public bool handheld;

    protected override void Start() => Show(!handheld);

    protected override void Update()
    {
        var input = Input.Current;
        if (handheld)
        {
            if (input.TouchCount == 0) return;
            if (input.GetButtonUp(PointerButton.Left)) Show(false);
            else if (input.GetButtonDown(PointerButton.Left) && Inside(input.PointerPosition)) Show(true);
            return;
        }
        if (input.GetButtonUp(PointerButton.Left)) Show(false);
        else if (input.GetButtonDown(PointerButton.Left) && Inside(input.PointerPosition)) Show(true);
    }

    /// <summary>The screen point lies in the image's rectangle, the lower edges in, the upper edges out.</summary>
    public bool Inside(Vector2 screen)
    {
        if (targetImage?.Transform is not RectTransform rt) return false;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, out var local)) return false;
        var r = rt.Rect;
        return local.X >= r.XMin && local.X < r.XMax && local.Y >= r.YMin && local.Y < r.YMax;
    }

    private void Show(bool on)
    {
        if (buttonToHide != null && buttonToHide.IsAlive && buttonToHide.ActiveSelf != on) buttonToHide.SetActive(on);
    }
}
