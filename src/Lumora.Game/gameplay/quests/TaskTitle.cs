using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;

namespace InGame;

/// <summary>One objective's row in a quest's description: ticked once done.</summary>
public class TaskTitle : Component
{
    public Toggle? toggle;
    public Text? description;
    public Button? button;
    public Image? background;

    public void Focus(bool isFocus)
    {
        if (background != null) background.Color = isFocus ? Theme.QuestFocus : Theme.QuestFocus.WithAlpha(0f);
    }
}
