using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;

namespace InGame;

/// <summary>
/// One side of the narrator: the frame, the actor's picture, a message box above or below and a button bar
/// above or below. A step picks the box and the bar by its positions.
/// </summary>
public class NarratorPanel : Component
{
    public SceneObject? panel;
    public NarratorStage? actorPanel;
    public ITemplate? actor;
    public Text? messagePanel;
    public NarratorMessagePanel? messageTop, messageBottom;
    public NarratorNavigation? navigationTop, navigationBottom;
    public Button? skip, next, done;
    public bool isMessageTop = true, isNavigationTop = true;
    public NarratorNavigation? currentNavigation;

    public bool IsShown => panel != null && panel.ActiveSelf;

    public void Show() => panel?.SetActive(true);

    /// <summary>Hiding the side takes its actor away with it.</summary>
    public void Hide() => panel?.SetActive(false);

    /// <summary>A new actor of the narrator's model on this side.</summary>
    public NarratorController? Spawn(Narrator narrator)
    {
        if (actorPanel == null || actor == null) return null;
        return actorPanel.Spawn(actor, narrator);
    }

    /// <summary>Top and Bottom pick the box; any other side keeps the one in use.</summary>
    public void SetMessage(PositionEnum position)
    {
        if (position == PositionEnum.Top) isMessageTop = true;
        else if (position == PositionEnum.Bottom) isMessageTop = false;
        messageTop?.SceneObject.SetActive(isMessageTop);
        messageBottom?.SceneObject.SetActive(!isMessageTop);
        messagePanel = (isMessageTop ? messageTop : messageBottom)?.message;
    }

    /// <summary>Bottom puts the bar below; every other side above.</summary>
    public void SetNavigation(PositionEnum position)
    {
        isNavigationTop = position != PositionEnum.Bottom;
        navigationTop?.SceneObject.SetActive(isNavigationTop);
        navigationBottom?.SceneObject.SetActive(!isNavigationTop);
        currentNavigation = isNavigationTop ? navigationTop : navigationBottom;
        next = currentNavigation?.next;
        skip = currentNavigation?.skip;
        done = currentNavigation?.done;
    }
}
