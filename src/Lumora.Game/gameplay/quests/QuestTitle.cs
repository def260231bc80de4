/*
 * Ties a quest record to its row in the log: setting cq writes the quest's name, and SetFocus
 * lights the row and opens the quest in the shared description panel.
 */
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using Model;

namespace InGame;

/// <summary>One quest's entry in the quest log.</summary>
public class QuestTitle : Component
{
    private CharacterQuest? _cq;
    public Image? background;
    public Text? title;
    public Button? button;
    public QuestDescription? questDescription;

    public CharacterQuest? cq
    {
        get => _cq;
        set
        {
            _cq = value;
            if (title != null) title.Value = value?.quest?.name ?? "";
        }
    }

    public void SetFocus(bool isFocus)
    {
        // Unfocused keeps the colour but makes it fully transparent.
        if (background != null) background.Color = isFocus ? Theme.QuestFocus : Theme.QuestFocus.WithAlpha(0f);
        // Losing focus leaves the description as it is; only gaining it shows a quest.
        if (isFocus && _cq != null) questDescription?.Show(_cq);
    }

    protected override void OnDisable()
    {
        if (background != null) background.Color = background.Color.WithAlpha(0f);
    }
}
