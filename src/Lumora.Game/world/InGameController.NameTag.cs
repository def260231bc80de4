using Lumora.Game.Scenes;

namespace InGame;

/// <summary>The local player's own name tag: redrawn when the server changes its name, coloured by its merit.</summary>
public partial class InGameController
{
    private MoveController? _tagged;

    private void BindNameTag(MoveController player)
    {
        if (_tagged != null) _tagged.NameTagChanged -= RedrawNameTag;
        _tagged = player;
        player.NameTagChanged += RedrawNameTag;
        RedrawNameTag(player);
    }

    private void RedrawNameTag(Character player)
    {
        if (nameTag == null || player != moveController) return;
        nameTag.Value = moveController.Character?.name ?? "";
        RefreshNameColor();
    }

    /// <summary>The own tag's colour follows the merit status (life points).</summary>
    public void RefreshNameColor()
    {
        if (nameTag == null) return;
        var merit = moveController?.Character?.GetMeritStatus() ?? Lumora.Game.MeritStatus.Normal;
        nameTag.Color = Theme.PlayerName(ClientState.Normal, merit, Theme.Accent);
    }
}
