/*
 * Applies the server's combat messages to the fighters in the scene. Start publishes the listener
 * in the game context, and Register binds a handler to each message type. Most handlers turn ids
 * into fighters through the client's two registries, then drive the fighter's animation and health
 * or the in-game controller's callbacks. Ids above zero are looked up as players, zero and below
 * as monsters. Attacks, skills, misses and pet skills are checked against their reception stamp
 * first; hits, kills and skill levels are applied without that check.
 */
using InGame;
using Lumora.Engine;
using Lumora.Game;
using Model;

namespace Multiplayer;

/// <summary>Combat events: attacks, monster and player skills, skill levels, misses, hits, kills, pet skills, hostile mode and the kill-streak notice.</summary>
public sealed class AttackListener : MessageListener
{
    /// <summary>A fighting message stamped this far ahead of the engine's clock or more is dropped.</summary>
    public const float AheadLimit = 5f;

    public static AttackListener? Instance => Lumora.Game.GameContext.Current?.Get<AttackListener>();

    public Dictionary<int, MoveController>? players => Client.Instance?.players;
    public Dictionary<int, InGame.Mob>? mobs => Client.Instance?.mobs;

    /// <summary>Sets a skill's level in the skill book; the book's owner sets it.</summary>
    public Action<short, byte>? levelSkill;

    protected override void Start()
    {
        // Stored before the base start-up runs, so Instance already resolves to this listener for
        // anything that start-up triggers.
        Lumora.Game.GameContext.Of(Scene).Set(this);
        base.Start();
    }

    protected internal override void Register(ActionTable on)
    {
        on.OnStamped<ByteIntIntMessage>(MessageTypes.attack, Attack);
        on.OnStamped<MobSkillMessageReceived>(MessageTypes.mobskill, MobSkill);
        on.OnStamped<SkillMessageReceived>(MessageTypes.skill, Skill);
        on.On<ByteShortMessage>(MessageTypes.levelskill, LevelSkill);
        on.OnStamped<IntMessage>(MessageTypes.miss, Miss);
        on.On<HitMessage>(MessageTypes.hit, Hit);
        on.On<IntMessage>(MessageTypes.kill, Kill);
        // OnFields hands over the raw reader, so these two handlers must read their fields
        // themselves, in wire order.
        on.OnFields(MessageTypes.skillpet, SkillPet);
        on.OnFields(MessageTypes.initpk, InitPk);
        on.On(MessageTypes.killer, Killer);
    }

    /// <summary>The payload has been read to its end either way, so the next message still starts at its id.</summary>
    private bool Dropped(float stamp) => stamp >= (float)Scene.Clock.RealtimeSinceStartup + AheadLimit;

    private static InGameController? Hub => InGameController.Instance;

    // The registries' rule (an entry whose object is gone counts as missing) without a callback per message.
    internal static MoveController? FindPlayer(int id) =>
        Client.Instance is { } c && c.players.TryGetValue(id, out var p) && p != null && p.IsAlive ? p : null;

    internal static InGame.Mob? FindEnemy(int id) =>
        Client.Instance is { } c && c.mobs.TryGetValue(id, out var m) && m != null && m.IsAlive ? m : null;

    /// <summary>
    /// The sign of the id picks the registry: 7 is looked up among players, -7 and 0 among
    /// monsters. Null means unknown or no longer alive.
    /// </summary>
    internal static InGame.Character? FindCharacter(int id) => id <= 0 ? FindEnemy(id) : FindPlayer(id);

    private void Attack(ByteIntIntMessage message, float stamp)
    {
        // With the clock at 100 s, a stamp of 104.9 passes and one of 105 is dropped. Only the
        // future side is bounded; an old stamp passes at any age.
        if (Dropped(stamp)) return;
        var target = FindCharacter(message.int1);
        if (target?.character == null) return;
        var attacker = FindCharacter(message.int2);
        if (attacker?.character == null) return;
        attacker.Idle();
        // Attack below receives only the message's byte, so the target has to be set on the
        // attacker first.
        attacker.SetAttackTarget(target);
        attacker.Attack(message.byte1);
    }

    private void MobSkill(MobSkillMessageReceived message, float stamp)
    {
        if (Dropped(stamp)) return;
        var mob = FindEnemy(message.id);
        if (mob == null) return;
        var record = Database.Instance?.mobSkills.Item(message.skillId);
        if (record == null) return;
        var targets = new List<InGame.Character>(message.targets.Length);
        // FindEnemy can only have succeeded with a client present, which is why the null-forgiving
        // access holds here.
        var registry = Client.Instance!.players;
        foreach (var id in message.targets)
            if (registry.TryGetValue(id, out var p) && p != null) targets.Add(p);
        if (record.animation != null) mob.AnimationOverride("MobSkill", record.animation, GenderType.male);
        // Runs even when no target was found, unlike a player's skill; the override must be in
        // place before the skill starts.
        mob.MobSkill(message.skillId, targets);
    }

    private void Skill(SkillMessageReceived message, float stamp)
    {
        if (Dropped(stamp)) return;
        var caster = FindPlayer(message.id);
        if (caster == null) return;
        var record = Database.Instance?.skills.Item(message.skillId);
        if (record == null) return;
        var client = Client.Instance!;
        var targets = new List<InGame.Character>(message.targets.Length);
        // Both registries are tried for every id, whatever its sign.
        foreach (var id in message.targets)
        {
            // Unlike FindPlayer and FindEnemy, this checks only for null, so a fighter whose
            // IsAlive is false still counts as a target.
            if (client.players.TryGetValue(id, out var p) && p != null) targets.Add(p);
            else if (client.mobs.TryGetValue(id, out var m) && m != null) targets.Add(m);
        }
        if (targets.Count == 0) return;
        // A missing character or gender id counts as male, the same as 0; any other value is
        // female.
        var gender = caster.Character?.gender_id is 0 or null ? GenderType.male : GenderType.female;
        caster.AnimationOverride("Skill", record.animation, gender);
        caster.Skill(message.skillId, targets);
    }

    private void LevelSkill(ByteShortMessage message)
    {
        // When a delegate is set it takes over completely, and the model below is left for it to
        // update.
        if (levelSkill != null)
        {
            levelSkill(message.short1, message.byte1);
            return;
        }
        // Without a skill book the learned skill's level is kept in the model.
        var skills = Client.Instance?.character?.skills;
        if (skills == null) return;
        foreach (var s in skills)
            if (s != null && s.skill_id == message.short1) s.level = message.byte1;
    }

    private void Hit(HitMessage message)
    {
        var hub = Hub;
        if (message.id > 0)
        {
            var player = FindPlayer(message.id);
            // A player without character data shows neither damage nor health, whereas a monster
            // without it, further down, still shows both.
            if (player?.character == null) return;
            player.character.current_health = message.current_health;
            hub?.showDamage?.Invoke(player.Transform.Position, message.hitType, message.damage);
            hub?.showHealth?.Invoke(player);
            return;
        }
        var mob = FindEnemy(message.id);
        if (mob != null)
        {
            if (mob.character != null) mob.character.current_health = message.current_health;
            hub?.showHealth?.Invoke(mob);
            hub?.showDamage?.Invoke(mob.Transform.Position, message.hitType, message.damage);
            return;
        }
        // The registry has no live monster for this id, so the scene is searched instead. Such a
        // monster only gets the damage display; its health is not changed.
        var stray = GetEnemyByMobComp(message.id);
        if (stray != null) hub?.showDamage?.Invoke(stray.Transform.Position, message.hitType, message.damage);
    }

    private void Miss(IntMessage message, float stamp)
    {
        if (Dropped(stamp)) return;
        var fighter = FindCharacter(message.value);
        if (fighter?.character == null) return;
        Hub?.showMiss?.Invoke(fighter.Transform.Position);
    }

    /// <summary>
    /// Three cases. A live fighter with character data gets zero health and dies, and its registry
    /// entry is not removed here. A live monster without that data is just removed from the
    /// registry. For an unresolved monster id the scene may be searched, and the entry is then
    /// removed.
    /// </summary>
    private void Kill(IntMessage message)
    {
        int id = message.value;
        var client = Client.Instance;
        if (client == null) return;
        var fighter = FindCharacter(id);
        if (fighter != null)
        {
            if (fighter.character != null)
            {
                fighter.character.current_health = 0;
                fighter.Dying();
            }
            else if (id <= 0) client.mobs.Remove(id);
            return;
        }
        if (id > 0) return;
        // An entry that is present but was not resolved above belongs to a monster that is gone,
        // so the scene search is skipped and only the removal below runs.
        if (!client.mobs.ContainsKey(id) && GetEnemyByMobComp(id) is { } stray)
        {
            if (stray.character != null) stray.character.current_health = 0;
            stray.Dying();
        }
        client.mobs.Remove(id);
    }

    private void SkillPet(DataStreamReader r)
    {
        float stamp = r.received;
        // All three fields are read before the stamp check, so a dropped message still leaves the
        // reader at its end.
        int owner = r.ReadInt(); int target = r.ReadInt(); short petSkill = r.ReadShort();
        if (Dropped(stamp)) return;
        InGame.Pet.Of(FindCharacter(owner))?.Skill(Database.Instance?.petSkills.Item(petSkill), target);
    }

    private void InitPk(DataStreamReader r)
    {
        bool hostile = r.ReadBool(); int playerId = r.ReadInt();
        HostileHandler.Instance?.Hostile(hostile, playerId);
    }

    private void Killer() => Hub?.powerUpManager?.Killer();

    /// <summary>The first monster under the world root with the id, for fighters the registry no longer holds.</summary>
    public static InGame.Mob? GetEnemyByMobComp(int id)
    {
        // Any exception during the walk is logged and reported as no match, so callers only have
        // to handle null.
        try
        {
            var root = Client.Instance?.worldManager;
            if (root == null) return null;
            foreach (var m in root.GetComponentsInChildren<InGame.Mob>(true))
                if (m != null && m.IsAlive && m.multiplayerId == id) return m;
            return null;
        }
        catch (Exception e)
        {
            Lumora.Game.Debug.LogError("no enemies found " + e.Message);
            return null;
        }
    }
}
