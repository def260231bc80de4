/*
 * Feeds ranked duel messages to the duel manager, which is looked up for each message and may be
 * missing, in which case nothing happens. The start message also has its school turned into an
 * emblem here, and the accept message is split by its type into separate calls.
 */
using InGame;
using InGame.Mmr;
using Model;

namespace Multiplayer;

/// <summary>Ranked duels: invitation, start, acceptance and end.</summary>
public sealed class MmrListener : MessageListener
{
    protected internal override void Register(ActionTable on)
    {
        on.On<DuelMmrMessage>(MessageTypes.mmrduel, InviteMmrDuel);
        on.On<DuelMmrMessage>(MessageTypes.mmrduelstart, MmrDuelStart);
        on.On<DuelMmrAcceptMessage>(MessageTypes.mmrduelaccept, MmrDuelAccept);
        on.On<DuelMmrResultMessage>(MessageTypes.mmrduelend, MmrEnd);
    }

    private static MmrManager? Mmr => InGameController.Instance?.mmrManager;

    private void InviteMmrDuel(DuelMmrMessage message) => Mmr?.InvitedMmr(message);

    private void MmrDuelStart(DuelMmrMessage message)
    {
        Lumora.Game.Debug.Log("Mmr start", message.playerId, message.schoolId, message.mmrPoints, message.creditPoints);
        // The school is named by its place in the list; a place past its end has no emblem.
        var schools = Lumora.Game.Database.Instance?.school;
        // With four schools, places 0 to 3 can give an emblem and 4 gives null; the duel starts
        // either way.
        var emblem = schools != null && message.schoolId < schools.Count ? schools[message.schoolId]?.emblem : null;
        Mmr?.StartedMmr(message.playerId, emblem, message.mmrPoints, message.creditPoints);
    }

    private void MmrDuelAccept(DuelMmrAcceptMessage message)
    {
        if (Mmr is not { } mmr) return;
        // Types without a case of their own report readiness, the one branch that uses enemyId and
        // isAccept.
        switch (message.acceptType)
        {
            case MmrAcceptType.Cancel: mmr.CancelInvitation(); break;
            case MmrAcceptType.Start: mmr.StartMmrDuel(); break;
            case MmrAcceptType.None: mmr.NoFoundEnemy(); break;
            default: mmr.ReadyMmr(message.enemyId, message.isAccept); break;
        }
    }

    private void MmrEnd(DuelMmrResultMessage message) => Mmr?.MmrEnd(message.points, message.credit_points);
}
