/*
 * Builds a fight scene in memory, with the hub, the aim, the wheels and the chat wired together,
 * so that tests can call the game's components directly and read back the results. The constructor
 * swaps in its own log sink, current scene and database, which are static, so two worlds alive at
 * once would overwrite each other; Dispose undoes this. A test then adds fighters with Me, Other
 * and Monster, acts, and moves the game on with Step. Results are read from Attacks, which filters
 * the requests caught by Sent, from Lines for the chat and from Errors for logged errors.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Game.Scenes;
using Model;
using Multiplayer;

namespace Lumora.Game.Tests.Gameplay;

/// <summary>
/// A headless world for fights: a client, the hub with the aim and the three kinds of wheels, the chat, a
/// database with one weapon and a few skills, and helpers that make the local player, others and monsters.
/// </summary>
internal sealed class CombatWorld : IDisposable
{
    /// <summary>
    /// Equipment ids, not weapon types: Sword (1) has weapon type 0 and Bow (2) has weapon type 1.
    /// Horse is a vehicle and has no weapon type set.
    /// </summary>
    public const short Sword = 1, Bow = 2, Horse = 3;
    public const short Fire = 1, Heal = 2, Rise = 3, Nova = 4, Focus = 5, Strike = 6;

    /// <summary>
    /// Taken by the field initializer, before the constructor's body replaces the sink, so Dispose
    /// can put the earlier one back.
    /// </summary>
    private readonly Action<LogLevel, string> _sink = EngineLog.Sink;
    public readonly List<string> Errors = new();
    public readonly SteppedTimeSource Time = new();
    public readonly EngineHost Host;
    public readonly Client Client;
    public readonly InGameController Hub;
    public readonly SkillAim Aim;
    public readonly ChatManager Chat;
    public readonly AttackHandler Attack;
    public readonly HostileHandler Hostile;
    public readonly SkillConsole Console;
    public readonly PowerUpManager PowerUps;
    public readonly Database Db;
    /// <summary>The fighters' attack and skill requests.</summary>
    public readonly World.Animation.FighterStage.Sink Sent = new();

    public Scene Scene => Host.Scene;

    public CombatWorld()
    {
        // Only errors are kept; messages of other levels are dropped while this world is alive.
        EngineLog.Sink = (level, msg) => { if (level == LogLevel.Error) Errors.Add(msg); };
        Host = new EngineHost(new HeadlessBackend(Time));
        Scene.Current = Scene;
        // Registered before a fighter exists, so attack and skill requests end up in Sent, where
        // Attacks reads them.
        Scene.SetService<LumoraStateMachine.Component.IFighterRequests>(Sent);
        Database.ResetForTests();
        Db = MakeDatabase();
        Database.Set(Db);
        Client = new SceneObject(Scene, "client").AddComponent<Client>();
        Client.worldManager = new SceneObject(Scene, "WorldManager");
        var root = new SceneObject(Scene, "InGame");
        Hub = root.AddComponent<InGameController>();
        Hub.partyManager = root.AddComponent<PartyManager>();
        Chat = root.AddComponent<ChatManager>();
        new SceneObject(Scene, "StaticItems").AddComponent<global::UI.StaticItems>();
        Aim = CombatHud.BuildAim(Scene);
        Hub.skillAim = Aim;
        Attack = new SceneObject(Scene, "Attack").AddComponent<AttackHandler>();
        Hub.attackHandler = Attack;
        Hostile = new SceneObject(Scene, "Hostile").AddComponent<HostileHandler>();
        Console = new SceneObject(Scene, "Skill1").AddComponent<SkillConsole>();
        Hub.skillConsoles.Add(Console);
        PowerUps = root.AddComponent<PowerUpManager>();
        Hub.powerUpManager = PowerUps;
        // Runs one frame with the hub's parts in place, before a test adds its first fighter.
        Host.Step();
    }

    private static Database MakeDatabase()
    {
        var db = new Database();
        db.weaponType.Add(new WeaponType { id = 0, name = "Sword" });
        db.weaponType.Add(new WeaponType { id = 1, name = "Bow" });
        db.equipment.Add(Weapon(Sword, 0));
        db.equipment.Add(Weapon(Bow, 1));
        var horse = new Equipment { id = Horse, name = "Horse", equipmentType = EquipmentType.Equipable };
        horse.equipable.type = EquipableType.Vehicle;
        db.equipment.Add(horse);
        db.buff.Add(new Buff { id = 1, name = "Mend", buffType = BuffType.Heal });
        db.buff.Add(new Buff { id = 2, name = "Raise", buffType = BuffType.Revive });
        // Fire is the one skill here tied to weapon types: type 0, the Sword's. The others leave
        // weapons out and get an empty list.
        db.skill.Add(Make(Fire, "Fire", SkillType.Damage, TargetType.All, ColliderType.circle, new Vector2(2f, 4f), target: 2, weapons: [0]));
        db.skill.Add(Make(Heal, "Heal", SkillType.Buff, TargetType.All, ColliderType.circle, new Vector2(2f, 4f), target: 5, buff: 1));
        db.skill.Add(Make(Rise, "Rise", SkillType.Buff, TargetType.Other, ColliderType.circle, new Vector2(2f, 4f), target: 5, buff: 2));
        db.skill.Add(Make(Nova, "Nova", SkillType.Damage, TargetType.All, ColliderType.box, new Vector2(0f, 4f), target: 2));
        db.skill.Add(Make(Focus, "Focus", SkillType.Buff, TargetType.Self, ColliderType.circle, new Vector2(1f, 1f), target: 1, buff: 1));
        db.skill.Add(Make(Strike, "Strike", SkillType.Damage, TargetType.All, ColliderType.box, new Vector2(2f, 6f), target: 3));
        db.powerUp.Add(new PowerUp { id = 2, name = "Frenzy", Scolor = "FF8000" });
        return db;
    }

    private static Equipment Weapon(short id, short type)
    {
        var e = new Equipment { id = id, name = "W" + id, equipmentType = EquipmentType.Equipable };
        e.equipable.type = EquipableType.Weapon;
        e.equipable.equipableWeapon.weaponTypeId = type;
        return e;
    }

    /// <summary>
    /// Leaving out buff stores buff_id 0, which matches no buff in this database. The skill gets
    /// one level entry, with a cooldown of 3 and the given target count.
    /// </summary>
    private static Skill Make(short id, string name, SkillType type, TargetType aims, ColliderType shape, Vector2 size, short target, List<short>? weapons = null, short buff = 0) =>
        new()
        {
            id = id, name = name, skillType = type, targetType = aims, colliderType = shape, colliderSize = size,
            buff_id = buff, weaponTypeIds = weapons ?? new List<short>(),
            skillLevels = { new SkillLevel { cooldown = 3f, requiredLevel = 1, target = target } },
        };

    /// <summary>
    /// The id must be one of the skill constants above; the ! only quiets the compiler and does not
    /// check for a missing record.
    /// </summary>
    public Skill SkillRecord(short id) => Db.skills.Item(id)!;

    /// <summary>The attack requests sent so far, as "index target".</summary>
    public List<string> Attacks => Sent.Messages.Where(m => m.type == MessageTypes.attack).Select(m => m.body).ToList();

    /// <summary>The local player at the origin, id 1, armed with a sword unless told otherwise.</summary>
    public MoveController Me(short weapon = Sword, short mana = 50)
    {
        // The health here is fixed at 100, while mana can be lowered through the parameter to test
        // a skill's cost.
        var record = new Model.Character
        {
            id = 1, name = "Me", current_health = 100, current_mp = mana, Range = 2f,
            position = new CharacterPosition(Vector3.Zero),
            // One swing with one hit point, so that an attack plays and sends its request.
            animations = World.Animation.FighterStage.Set(World.Animation.FighterStage.Record("idle"), World.Animation.FighterStage.Record("slash", 1f, 0.5f)),
        };
        // Passing 0 for weapon leaves the player unarmed. The 100 is the id of the owned item,
        // apart from equipment_id, which points at the record in the database.
        if (weapon != 0) record.equipments.Add(new CharacterEquipment { id = 100, equipment_id = weapon, isEquiped = true });
        var me = Hub.SetCharacter(record)!;
        Host.Step();
        return me;
    }

    /// <summary>
    /// Spawns through SpawnListener, the game's own path for players, then runs a frame, so the
    /// fighter has had a step when the test gets it.
    /// </summary>
    public MoveController Other(int id, Vector3 at, ushort health = 50)
    {
        var record = new Model.Character { id = id, name = "P" + id, current_health = health, position = new CharacterPosition(at) };
        var p = SpawnListener.InitPlayer(Client, id, record)!;
        // Set again after the spawn, so the health asked for holds whatever InitPlayer made of the
        // record.
        p.character!.current_health = health;
        Host.Step();
        return p;
    }

    /// <summary>
    /// Puts a monster together by hand and, unlike Me and Other, runs no frame: its first one comes
    /// with the caller's next Step. Tests pass ids of zero or below, such as -1, which keeps them
    /// apart from players.
    /// </summary>
    public InGame.Mob Monster(int id, Vector3 at, ushort health = 50)
    {
        var o = new SceneObject(Scene, "Mob " + id, Client.worldManager!.Transform);
        o.Transform.Position = at;
        var mob = o.AddComponent<InGame.Mob>();
        mob.multiplayerId = id;
        mob.WakeMe();
        mob.character = new CharacterDescription { name = "M" + id };
        mob.character.current_health = health;
        mob.mob = new Lumora.Game.Mob { name = "M" + id };
        // Entered in both collections, by id among the mobs and as one of the characters, so
        // lookups of either kind find it.
        Client.mobs[id] = mob;
        Client.characters.Add(mob);
        return mob;
    }

    public CharacterSkill Learn(MoveController me, short skill)
    {
        var s = new CharacterSkill { skill_id = skill, level = 0 };
        me.Character!.skills.Add(s);
        return s;
    }

    /// <summary>
    /// A new list on each read, so one taken earlier does not grow with later chat lines.
    /// </summary>
    public List<string> Lines => Chat.lines.Select(l => l.text).ToList();

    /// <summary>
    /// Zero or a negative count runs no frame. To let a delay pass, tests move Time forward first
    /// and then step, so that the game notices.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    /// <summary>
    /// The scene is cleared while the host and the database still stand, and the log sink goes back
    /// last, so errors logged during the teardown still land in Errors. Scene.Current is emptied
    /// only if it is still this world's scene.
    /// </summary>
    public void Dispose()
    {
        Scene.Clear();
        Host.Dispose();
        Database.ResetForTests();
        if (Scene.Current == Scene) Scene.Current = null;
        EngineLog.Sink = _sink;
    }
}
