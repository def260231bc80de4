/*
 * Shows one allied guild and lets the President ask the server to end the alliance. Assigning
 * alliance runs Initialize, which fills the row, or destroys it when there is no guild; the logo
 * follows later through a download callback. The remove button only sends a message after a
 * confirmation, and AllianceManager takes the row away.
 */
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using Multiplayer;
using Service;
using UI;

namespace InGame;

/// <summary>One allied guild: its name, its logo and, for the President, the button that ends the alliance.</summary>
public sealed class AlliancePanel : Component
{
    public Text? guildName;
    public Image? logo;
    public Button? remove;

    private Alliance? _alliance;

    public Alliance? alliance
    {
        get => _alliance;
        set { _alliance = value; Initialize(); }
    }

    private void Initialize()
    {
        var g = _alliance?.guild;
        if (g == null)
        {
            Debug.LogError("An alliance row without its alliance.");
            SceneObject.Destroy(SceneObject);
            return;
        }
        SceneObject.SetActive(true);
        var mine = InGameController.Instance?.moveController?.Character?.guildSettings;
        if (remove != null)
        {
            remove.Interactable = mine?.guildPosition == GuildPosition.President;
            // The setter can run again on the same row; without this, one click would open a
            // dialog for each earlier assignment too.
            remove.OnClick.RemoveAllListeners();
            int gid = g.id;
            var name = Lumora.Engine.UI.RichText.Escape(g.name ?? "");
            remove.OnClick.AddListener(() => StaticItems.Instance?.confirmationPanel?.Show("Do you want to end alliance with " + name + "?", "Yes",
                () => Client.Instance?.Send(MessageTypes.removealliance, new IntMessage(gid), true), "Cancel", null, ConfirmationType.None));
        }
        if (guildName != null) guildName.Value = Lumora.Engine.UI.RichText.Escape(g.name ?? "");
        GenericDataService.Instance?.DownloadGuildLogo(g.id, false, t =>
        {
            // The download can finish after the row was destroyed, hence the IsAlive check.
            // Without a texture the present sprite stays.
            if (IsAlive && logo != null && t != null) logo.Sprite = GuildLogos.SpriteOf(t);
        });
    }
}
