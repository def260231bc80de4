namespace InGame;

/// <summary>
/// What the attack rules read that holds for every player on the map alike: the local player's record, the
/// map's zone and the events running. The fighters' tick reads it once a frame instead of once a player.
/// </summary>
public readonly record struct WorldAttackFacts(
    Model.Character? Me,
    bool PkRunning,
    bool DangerZone,
    bool HackathonOnMap,
    bool UniversityClashOnMap,
    bool SurvivalOnMap)
{
    public static WorldAttackFacts Read(InGameController hub)
    {
        var events = hub.eventRunning;
        return new WorldAttackFacts(
            hub.moveController?.Character,
            events(Lumora.Game.InGameEventType.Pk, false),
            (hub.mapManager?.map?.zoneType ?? Lumora.Game.MapZoneType.None) == Lumora.Game.MapZoneType.Danger,
            events(Lumora.Game.InGameEventType.Hackathon, true),
            events(Lumora.Game.InGameEventType.UniversityClash, true),
            events(Lumora.Game.InGameEventType.Survival, true));
    }
}
