using InGame;

namespace LumoraStateMachine.Component;

/// <summary>The numbers behind an attack or a skill clip: its scaled length, where its hits fall, and the next attack time.</summary>
public static class CombatTiming
{
    /// <summary>Seconds the clip plays: its frame length over the attack-speed factor.</summary>
    public static float PlayLength(Lumora.Game.Animation? clip, float attackSpeed) =>
        (clip?.frameLength ?? 0f) / CharacterComponent.SafeSpeed(attackSpeed);

    /// <summary>
    /// Real time from the attack's start after which the local player may attack again. A clip without
    /// hit points counts its first hit at its start.
    /// </summary>
    public static float NextAttackDelay(Lumora.Game.Animation? clip, float attackSpeed)
    {
        var frames = clip?.triggerFrames;
        float first = frames is { Count: > 0 } ? frames[0] : 0f;
        return (first * (clip?.frameLength ?? 0f) + 2f) / CharacterComponent.SafeSpeed(attackSpeed);
    }

    /// <summary>The server's own reliable channel of the fighter's scene, or the client's connection.</summary>
    public static IFighterRequests Requests(Character c) =>
        c.Scene.GetService<IFighterRequests>() ?? ClientRequests.Shared;
}
