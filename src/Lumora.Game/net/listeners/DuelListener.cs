/*
 * Passes the server's duel messages to the in-game controller's duel manager, which holds the duel
 * state. The manager is looked up again for each message, and acceptances, results and invitations
 * are ignored while there is none.
 */
using InGame;
using Model;

namespace Multiplayer;

/// <summary>Duel invitations, acceptances and results.</summary>
public sealed class DuelListener : MessageListener
{
    protected internal override void Register(ActionTable on)
    {
        on.On<DuelAcceptMessage>(MessageTypes.duelaccept, AcceptDuel);
        on.On<ByteIntMessage>(MessageTypes.duelresult, ResultDuel);
        on.On<IntMessage>(MessageTypes.hasduel, HasDuel);
        on.On<DuelMessage>(MessageTypes.duelinvite, InviteDuel);
    }

    private static DuelManager? Duel => InGameController.Instance?.duelManager;

    private void AcceptDuel(DuelAcceptMessage message)
    {
        if (Duel is not { } duel) return;
        // An acceptance with no enemies still reaches Accepted, but with the initiated flag
        // already cleared.
        duel.onDuelInitiated = message.enemies.Count != 0;
        duel.Accepted(message.enemies.ToArray(), message.parties.ToArray());
    }

    private void ResultDuel(ByteIntMessage message)
    {
        // Bytes above DuelResult.none are rejected before the cast below.
        if (Duel is not { } duel || message.byte1 > (byte)DuelResult.none) return;
        var me = InGameController.Instance?.moveController;
        // The local player is tried before the registry; if neither matches, EndResult still runs
        // with a null player.
        MoveController? player = me != null && me.CharacterId == message.int1 ? me
            : Client.Instance?.players.TryGetValue(message.int1, out var p) == true ? p : null;
        duel.EndResult((DuelResult)message.byte1, message.int1, player);
    }

    private void HasDuel(IntMessage message)
        => Client.Instance?.GetPlayer(message.value, player =>
            ChatManager.Instance?.PushChat(ChatType.System, (player.Character?.name ?? "") + DuelManager.OnDuelLine, SubChatType.Error));

    private void InviteDuel(DuelMessage message)
        => Client.Instance?.GetPlayer(message.playerId, inviter =>
        {
            // Checked inside the callback, so the duel state is judged when the inviter is
            // delivered.
            if (Duel is not { } duel || duel.currentEnemies.Count > 0 || duel.onDuel) return;
            duel.Invited(inviter, message);
        });
}
