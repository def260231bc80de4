using Lumora.Game;

namespace InGame.DuelStates.StartDuelStates;

/// <summary>
/// The checks both sides run before a duel: the first that applies is said on the System channel and stops the
/// chain. An invited player who fails one answers with a decline, so the inviter is not left waiting.
/// </summary>
public sealed class BusyDuelState : DuelState
{
    public const string SafeZone = "You cannot initiate duel on Safe Zone",
        PkDanger = "You cannot initiate duel while on PK and in danger zone",
        EventZone = "You cannot initiate duel while in Event zone",
        StillOnDuel = "You're still on duel",
        PartyMember = "You cannot initiate duel on party member",
        OnlyLeader = "Only party leader can initiate party duel, leave party to initiate solo duel.";

    public DuelState? nextState;

    public override DuelState? Next(DuelState state) => nextState = state;

    /// <summary>What the checks find: the zone, the events now, the duel and the party.</summary>
    public readonly record struct Facts(MapZoneType Zone, bool PkRunning, bool HackathonOnMap, bool InDuel,
        bool HaveParty, int RosterCount, bool OtherInRoster, bool LocalLeads);

    /// <summary>The refusal for these facts, in the checks' order; null when the duel may go on.</summary>
    public static string? Refusal(in Facts f)
    {
        if (f.Zone == MapZoneType.Safe) return SafeZone;
        if (f.PkRunning && f.Zone == MapZoneType.Danger) return PkDanger;
        if (f.HackathonOnMap) return EventZone;
        if (f.InDuel) return StillOnDuel;
        if (!f.HaveParty || f.RosterCount < 2) return null;
        if (f.OtherInRoster) return PartyMember;
        return f.LocalLeads ? null : OnlyLeader;
    }

    /// <summary>The facts as they stand in the current world.</summary>
    public static Facts Now(MoveController? other)
    {
        var hub = InGameController.Instance;
        var duel = hub?.duelManager;
        var party = hub?.partyManager;
        var roster = party?.Roster;
        int me = hub?.moveController?.CharacterId ?? 0;
        return new Facts(
            hub?.mapManager?.map?.zoneType ?? MapZoneType.None,
            hub != null && hub.eventRunning(InGameEventType.Pk, false),
            hub != null && hub.eventRunning(InGameEventType.Hackathon, true),
            duel != null && (duel.currentEnemies.Count > 0 || duel.onDuelInitiated),
            party?.haveParty == true,
            roster?.getPartyLength ?? 0,
            other != null && roster != null && roster.IsPartyMember(other.CharacterId),
            roster != null && roster.IsLeader(me));
    }

    public bool isBusy
    {
        get
        {
            var line = Refusal(Now(enemy));
            if (line == null) return false;
            ChatManager.Instance?.PushChat(ChatType.System, line, SubChatType.Error);
            return true;
        }
    }

    public override void Begin()
    {
        if (isBusy)
        {
            if (duelMessage != null && enemy != null) Invitations.Decline(enemy.CharacterId);
            return;
        }
        nextState?.Begin();
    }
}
