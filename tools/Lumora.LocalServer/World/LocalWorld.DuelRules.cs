namespace Lumora.LocalServer.World;

/// <summary>How a duel's terms bear on blows, skills and potions between the duellers while they are in it.</summary>
public sealed partial class LocalWorld
{
    public const string DuelNoSkills = "Skills are not allowed in this duel.", DuelNoPotions = "No more potions in this duel.";

    /// <summary>The duel a fighter is still in, or none.</summary>
    private DuelMatch? DuelStillIn(WorldFighter f) => _duelOf.TryGetValue(f.Id, out var d) && !d.Out.Contains(f.Id) ? d : null;

    /// <summary>A blow's damage: the duel's health terms apply between two opponents of one duel.</summary>
    private short DuelDamage(WorldFighter attacker, WorldFighter target, short damage)
        => DuelStillIn(attacker) is { } d && DuelStillIn(target) == d && !d.SameSide(attacker, target) ? d.Rules.Damage(damage) : damage;

    /// <summary>A skill cast refused by the duel's terms (told to the caster).</summary>
    private bool DuelBarsSkill(WorldFighter p, short skillId)
    {
        if (DuelStillIn(p) is not { Rules.NoSkills: true }) return false;
        Refuse(p, "skill " + skillId + ": no skills in this duel");
        Notice(p, DuelNoSkills);
        return true;
    }

    /// <summary>A potion refused by the duel's terms (told to the drinker); an allowed one is counted.</summary>
    private bool DuelBarsPotion(WorldFighter p, int itemId)
    {
        if (DuelStillIn(p) is not { } d) return false;
        int drunk = d.Potions.GetValueOrDefault(p.Id);
        if (drunk >= d.Rules.PotionLimit)
        {
            Refuse(p, "use " + itemId + ": no more potions in this duel");
            Notice(p, DuelNoPotions);
            return true;
        }
        d.Potions[p.Id] = drunk + 1;
        return false;
    }
}
