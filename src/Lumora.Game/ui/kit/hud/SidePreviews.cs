using Lumora.Engine;

namespace UI;

/// <summary>Side preview buttons whose panels exclude each other: opening one hides the other buttons.</summary>
public class SidePreviews : Component
{
    public LumoraButtonController? controller;

    protected override void Start()
    {
        if (controller == null) return;
        var buttons = controller.toggleButtons;
        foreach (var b in buttons)
        {
            if (b.sliderController == null) continue;
            var own = b;
            b.sliderController.onShow += direction =>
            {
                // direction true: the next slide brings it in, so own panel is now out of view.
                foreach (var bb in buttons)
                {
                    if (ReferenceEquals(bb, own)) continue;
                    if (!direction && bb.sliderController is { IsShown: true } s) s.Hide();
                    bb.SceneObject.SetActive(direction);
                }
            };
        }
    }
}
