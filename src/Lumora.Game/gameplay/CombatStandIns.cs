using Lumora.Game;
using Model;
using Multiplayer;

namespace InGame;

/// <summary>
/// What the wheels and the listeners ask of a fighter whose own combat steps live elsewhere. A fighter
/// type that declares a member of the same name is called instead of these.
/// </summary>
public static class CombatStandIns
{
    public static void InitAttack(this MoveController player, Character target) => player.SetAttackTarget(target);

    public static void NextTarget(this MoveController player, Character target) { }

    public static void Skill(this MoveController player, short skillId, List<Character> targets)
    {
        if (targets.Count == 0) player.Idle();
    }

    public static void Attack(this Character fighter, byte attackIndex) { }

    public static void MobSkill(this Mob mob, short skillId, List<Character> targets) { }

    public static void AnimationOverride(this Character fighter, string key, Animation? record, GenderType gender) { }

    public static void ComputeStats(this Character fighter) { }

    /// <summary>Keeps the record's buff list: an entry of the same buff is updated, else one is added.</summary>
    public static void ApplyBuff(this Character fighter, Lumora.Game.Buff buff, byte level, byte ttl, float time, bool isCompute)
    {
        var d = fighter.character;
        if (d == null) return;
        CharacterBuff? entry = null;
        foreach (var b in d.buffs)
            if (b != null && ReferenceEquals(b.buff, buff)) { entry = b; break; }
        if (entry == null)
        {
            entry = new CharacterBuff { buffId = (byte)buff.id, buff = buff };
            d.buffs.Add(entry);
        }
        entry.level = level;
        entry.myTTl = ttl;
        entry.timeCasted = time;
        entry.ttl = ttl;
        if (isCompute) fighter.ComputeStats();
    }
}
