/*
 * Builds a headless fight once, then measures single frames of it. Setup fills a small database,
 * spawns the local player, monsters, other players and projectiles, and encodes sixteen message
 * buffers that are reused in rotation. Each Frame dispatches one buffer through the action
 * listener, moves the skill knob and steps the host. Setup also runs Frame itself, to warm up and
 * to prove that the aim and the messages take effect before anything is measured.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Navigation;
using Lumora.Game;
using Lumora.Game.Scenes;
using Model;
using Multiplayer;
using UI;

namespace Lumora.Benchmarks;

/// <summary>
/// One fight of 100 fighters headless: the local player aiming a circle skill over the crowd (its area
/// re-tested every 0.2 s, dragged every frame), attack, hit and miss messages dispatched from the
/// server's bytes every frame with their damage numbers, and 20 projectiles in flight.
/// </summary>
[MemoryDiagnoser]
public class CombatFrameBenchmark
{
    private EngineHost _host = null!;
    private ActionListener _dispatcher = null!;
    private SkillConsole _console = null!;
    /// <summary>
    /// Prebuilt so that encoding is not part of the measured frame. The length must stay 16, since
    /// Frame picks an entry with a mask of 15.
    /// </summary>
    private DataStreamReader[] _frames = null!;
    private int _frame;
    /// <summary>
    /// Raised by the damage and miss callbacks; Setup reads it to check that messages produced
    /// numbers.
    /// </summary>
    private int _numbers;

    /// <summary>
    /// Counts the local player too. Setup needs at least 3, so that there is one monster and one
    /// other player to index by remainder.
    /// </summary>
    [Params(100)]
    public int Fighters { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The game's state lives on the scene: the host first, then the database.
        _host = new EngineHost(new HeadlessBackend(new SteppedTimeSource()));
        var scene = _host.Scene;
        // Frame dispatches messages outside the host's step, so the scene is made current here as
        // well.
        Scene.Current = scene;
        // The character below refers to these rows by id: its equipment_id and skill_id of 1 must
        // match the sword and the skill.
        var db = new Database();
        db.weaponType.Add(new WeaponType { id = 0, name = "Sword" });
        var sword = new Equipment { id = 1, name = "Sword", equipmentType = EquipmentType.Equipable };
        sword.equipable.type = EquipableType.Weapon;
        db.equipment.Add(sword);
        db.skill.Add(new Skill
        {
            id = 1, name = "Fire", skillType = SkillType.Damage, colliderType = ColliderType.circle, colliderSize = new Vector2(2f, 10f),
            skillLevels = { new SkillLevel { cooldown = 3f, target = 8 } },
        });
        Database.Set(db);

        // One flat square from -50 to 50 on both axes, wide enough for every spawn position below.
        scene.Navigation().Add(NavMeshData.Create(
            new[] { new Vector3(-50f, 0f, -50f), new Vector3(50f, 0f, -50f), new Vector3(50f, 0f, 50f), new Vector3(-50f, 0f, 50f) },
            new[] { new[] { 0, 1, 2, 3 } }), Vector3.Zero);
        new SceneObject(scene, "StaticItems").AddComponent<StaticItems>();
        var client = new SceneObject(scene, "client").AddComponent<Client>();
        client.worldManager = new SceneObject(scene, "WorldManager");
        var hub = new SceneObject(scene, "InGame").AddComponent<InGameController>();
        hub.skillAim = CombatHud.BuildAim(scene);
        hub.showDamage = (_, _, _) => _numbers++;
        hub.showMiss = _ => _numbers++;
        var listeners = new SceneObject(scene, "Listeners");
        _dispatcher = listeners.AddComponent<ActionListener>();
        listeners.AddComponent<AttackListener>();
        _console = new SceneObject(scene, "Skill1").AddComponent<SkillConsole>();
        _host.Step();

        var me = new Model.Character { id = 1, name = "Me", current_health = 100, current_mp = 100, Range = 2f, position = new CharacterPosition(Vector3.Zero) };
        me.equipments.Add(new CharacterEquipment { id = 1, equipment_id = 1, isEquiped = true });
        // Learned levels count from 0: the first entry.
        var skill = new CharacterSkill { skill_id = 1, level = 0 };
        me.skills.Add(skill);
        var player = hub.SetCharacter(me)!;

        // The fixed seed gives the same positions in each run, so results stay comparable.
        var rng = new Random(11);
        // With 100 fighters, 99 * 6 / 10 gives 59 monsters, which leaves 40 other players beside
        // the local one.
        int mobs = (Fighters - 1) * 6 / 10;
        var mobIds = new int[mobs];
        var playerIds = new int[Fighters - 1 - mobs];
        for (int i = 0; i < mobs; i++)
        {
            // Monster ids run down from -1 and player ids up from 100, so neither meets the other
            // or the local player's 1.
            mobIds[i] = -1 - i;
            var at = new Vector3(rng.Next(-8, 9), 0f, rng.Next(-8, 9));
            var o = new SceneObject(scene, "Mob", client.worldManager.Transform);
            o.Transform.Position = at;
            var mob = o.AddComponent<InGame.Mob>();
            mob.multiplayerId = mobIds[i];
            mob.WakeMe();
            mob.character = new CharacterDescription { name = "M", currentHealth = 40 };
            mob.mob = new Lumora.Game.Mob { name = "M" };
            // Monsters are entered by hand in both collections: projectiles look them up by id,
            // and the check below counts the characters.
            client.mobs[mobIds[i]] = mob;
            client.characters.Add(mob);
        }
        for (int i = 0; i < playerIds.Length; i++)
        {
            playerIds[i] = 100 + i;
            var at = new Vector3(rng.Next(-12, 13), 0f, rng.Next(-12, 13));
            SpawnListener.InitPlayer(client, playerIds[i], new Model.Character { id = playerIds[i], name = "P", current_health = 100, position = new CharacterPosition(at) });
        }
        for (int i = 0; i < 3; i++) _host.Step();

        // Twenty projectiles between players and monsters, slow enough to stay in flight.
        for (int i = 0; i < 20; i++)
        {
            var from = client.players[playerIds[i % playerIds.Length]];
            var o = new SceneObject(scene, "Projectile");
            o.Transform.Position = from.Transform.Position;
            var p = o.AddComponent<Projectile>();
            p.character = from;
            p.endMarker = client.mobs[mobIds[i % mobs]];
            p.speed = 0.001f;
        }

        // Each frame the server reports two attacks, two hits and a miss, as one frame of bytes.
        _frames = new DataStreamReader[16];
        for (int f = 0; f < _frames.Length; f++)
        {
            var w = new DataStreamWriter();
            // Holds the place of the length byte, filled in once the size is known; the size must
            // stay within 255 to fit.
            w.WriteByte(0);
            for (int k = 0; k < 2; k++)
            {
                // Two neighbouring monsters per buffer: for f = 1 these are ids -3 and -4, paired
                // with players 101 and 102.
                int mob = mobIds[(f * 2 + k) % mobs];
                w.WriteByte(MessageTypes.attack); w.WriteByte((byte)k); w.WriteInt(mob); w.WriteInt(playerIds[(f + k) % playerIds.Length]);
                w.WriteByte(MessageTypes.hit); w.WriteInt(mob); w.WriteByte((byte)HitType.Normal); w.WriteByte(40); w.WriteShort(7);
            }
            w.WriteByte(MessageTypes.miss); w.WriteInt(mobIds[f % mobs]);
            var bytes = w.ToArray();
            bytes[0] = (byte)bytes.Length;
            _frames[f] = new DataStreamReader(bytes, 0, bytes.Length, true, 0f);
        }

        _console.SetConsole(skill);
        _console.Press();
        for (int i = 0; i < 120; i++) Frame();
        var held = hub.skillAim.EndUI();
        // Stops the run if the skill caught nobody, no number was shown or a fighter is missing,
        // as the timings would then describe a lighter fight. The expected total is 59 + 40 + 1 =
        // 100.
        if (held.Count == 0 || _numbers == 0 || client.characters.Count != Fighters)
            throw new InvalidOperationException($"{held.Count} aimed at, {_numbers} numbers, {client.characters.Count} fighters");
        // EndUI was called only to read the targets, so the console is pressed again and thirty
        // more frames run before measuring.
        _console.Press();
        for (int i = 0; i < 30; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        // The mask keeps the index within 0 to 15 even after the counter overflows to negative
        // values.
        var r = _frames[++_frame & 15];
        // Starts after the length byte. The readers are reused every sixteen frames, so the
        // position must be set again each time.
        r.head = 1;
        _dispatcher.Action(r);
        // A hand that holds the knob still moves it a little.
        _console.Drag((_frame & 1) == 0 ? new Vector2(0.3f, 0.1f) : new Vector2(0.31f, 0.1f));
        _host.Step();
    }
}
