using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

namespace UI;

/// <summary>A toolkit button: picture, caption, selected marker and an optional slide-in panel.</summary>
public class LumoraButton : Component
{
    public SceneObject? selected;
    public Image? background;
    public Text? text;
    public SliderController? sliderController;

    /// <summary>The click event of the button on this object, made when there is none.</summary>
    public UiEvent OnClick() => (GetComponent<Button>() ?? AddComponent<Button>()).OnClick;

    /// <summary>No picture hides the background; no caption (not an empty one) hides the text.</summary>
    public void SetDetail(Sprite? picture, string? caption)
    {
        if (background != null)
        {
            if (picture == null) background.SceneObject.SetActive(false);
            else
            {
                background.Sprite = picture;
                background.PreserveAspect = true;
            }
        }
        if (text != null)
        {
            if (caption == null) text.SceneObject.SetActive(false);
            else text.Value = caption;
        }
    }
}
