using Lumora.Engine;
using UI;

namespace InGame;

/// <summary>
/// The local player's emotes. For now only the server's confirmation of a new emote: it joins the
/// character's emotes and the player is told; the emote wheel comes with the social windows.
/// </summary>
public class EmoteManager : Component
{
    public void ObtainSuccess(short emoteId)
    {
        var me = InGameController.Instance?.moveController?.Character;
        var emote = Lumora.Game.Database.Instance?.emotes.Item(emoteId);
        if (me == null || emote == null) return;
        bool known = false;
        foreach (var e in me.emotes)
            if (e != null && e.emote_id == emoteId) { known = true; break; }
        if (!known) me.emotes.Add(new Model.CharacterEmote { character_id = me.id, emote_id = emoteId });
        StaticItems.Instance?.confirmationPanel?.ShowSingle("Obtaining emote " + ConfirmationPanel.ServerText(emote.name) + " is successful.", "Okay", null, ConfirmationType.None);
    }
}
