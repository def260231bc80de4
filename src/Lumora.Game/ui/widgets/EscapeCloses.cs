using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

/// <summary>Escape closes the window this sits on: the window's own close action when it has one, else it hides.</summary>
public class EscapeCloses : Component, ICancelHandler
{
    public Action? close;

    public void OnCancel(BaseEventData e)
    {
        if (close != null) close();
        else SceneObject.SetActive(false);
    }
}
