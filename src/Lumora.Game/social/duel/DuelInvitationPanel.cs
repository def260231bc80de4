using Lumora.Engine;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>One name of the invitation dialog and of the versus panel.</summary>
public sealed class DuelInvitationPanel : Component
{
    public Text? textName;

    public void Init(string name)
    {
        if (textName != null) textName.Value = name;
        SceneObject.SetActive(true);
    }

    public void Init(MoveController player) => Init(RichText.Escape(player.Character?.name ?? ""));
}
