namespace InGame;

/// <summary>What decides whether the local player may attack another player.</summary>
public readonly record struct AttackFacts(
    bool IsRankedEnemy,
    bool IsDuelEnemy,
    bool PkRunning,
    bool SchoolsDiffer,
    bool DangerZone,
    bool HackathonOnMap,
    bool BothInGuilds,
    bool GuildsDiffer,
    bool Allied,
    bool UniversityClashOnMap,
    bool SurvivalOnMap,
    bool InHostileMode,
    bool Alive);

/// <summary>The player-versus-player rules: the first test that holds allows the attack.</summary>
public static class AttackRules
{
    public static bool CanAttack(in AttackFacts f)
    {
        if (f.IsRankedEnemy) return true;
        if (f.IsDuelEnemy) return true;
        if (f.PkRunning && f.SchoolsDiffer && f.DangerZone) return true;
        if (f.HackathonOnMap && f.BothInGuilds && f.GuildsDiffer && !f.Allied) return true;
        if (f.SchoolsDiffer && f.UniversityClashOnMap) return true;
        if (f.SurvivalOnMap) return true;
        // Only hostile mode looks at the health: a dead player stays attackable under the event rules.
        return f.InHostileMode && f.Alive;
    }

}
