/*
 * Measures one whole engine step with a crowd of moving owners, a pet for each and a patch of
 * loot. Setup installs a small in-memory database, builds a flat scene, spawns the characters and
 * pets, then runs Frame 240 times before checking the pets' states. Each Frame call moves the
 * owners directly and steps the host, so warm-up and measurement share one frame counter and one
 * continuing scene.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Navigation;
using Lumora.Game;
using Model;
using Multiplayer;
using UI;

namespace Lumora.Benchmarks;

/// <summary>
/// 100 players walking circles headless, each with its pet following, plus the local player's own pet
/// looking every 2 s over 20 drops that it may not take yet.
/// </summary>
[MemoryDiagnoser]
public class PetFrameBenchmark
{
    private EngineHost _host = null!;
    /// <summary>
    /// Runs parallel to _pets and _centres: the same index means the same player in all three.
    /// Index 0 is the local player, and 1 to Owners are the others, so the arrays hold Owners + 1
    /// entries.
    /// </summary>
    private MoveController[] _owners = null!;
    private InGame.Pet[] _pets = null!;
    private Vector3[] _centres = null!;
    private int _frame;

    [Params(100)]
    public int Owners { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var db = new Database();
        db.hero.Add(new Hero { id = 1, name = "Knight", walkSpeed = 2.5f, runningSpeed = 6f });
        var coins = new Equipment { id = 1, name = "Coins", equipmentType = EquipmentType.Gold };
        db.equipment.Add(coins);
        db.petSkill.Add(new PetSkill { id = 1, name = "Fetch", skillType = PetSkillType.Loot });
        db.pet.Add(new Lumora.Game.Pet { id = 1, name = "Pup", skills = { 1 }, freeSkills = { 1 } });
        _host = new EngineHost(new HeadlessBackend(new SteppedTimeSource()));
        var scene = _host.Scene;
        Scene.Current = scene;
        Database.Set(db);
        // Read back once the database is installed; all the pets below are given this one record.
        var record = db.pets.Item(1)!;

        // One square polygon reaching 80 units each way. Centres are drawn from -60 to 60 and the
        // circles have radius 4, so no owner goes past 64 and all stay on the mesh.
        scene.Navigation().Add(NavMeshData.Create(
            new[] { new Vector3(-80f, 0f, -80f), new Vector3(80f, 0f, -80f), new Vector3(80f, 0f, 80f), new Vector3(-80f, 0f, 80f) },
            new[] { new[] { 0, 1, 2, 3 } }), Vector3.Zero);
        new SceneObject(scene, "StaticItems").AddComponent<StaticItems>();
        var client = new SceneObject(scene, "client").AddComponent<Client>();
        client.worldManager = new SceneObject(scene, "WorldManager");
        var hub = new SceneObject(scene, "InGame").AddComponent<InGameController>();
        _host.Step();

        var me = hub.SetCharacter(new Model.Character { id = 1, name = "Me", hero_id = 1, current_health = 100, position = new CharacterPosition(Vector3.Zero) })!;
        // The fixed seed repeats the same spawn points and drop positions in each run.
        var rng = new Random(5);
        _owners = new MoveController[Owners + 1];
        _centres = new Vector3[Owners + 1];
        _owners[0] = me;
        for (int i = 1; i <= Owners; i++)
        {
            var at = new Vector3(rng.Next(-60, 61), 0f, rng.Next(-60, 61));
            // Ids start at 101, clear of the local player's id 1; with 100 owners they end at 200.
            _owners[i] = SpawnListener.InitPlayer(client, 100 + i, new Model.Character { id = 100 + i, name = "P", hero_id = 1, current_health = 100, position = new CharacterPosition(at) })!;
        }
        _pets = new InGame.Pet[_owners.Length];
        for (int i = 0; i < _owners.Length; i++)
        {
            // Taken before the first Frame moves anyone. Frame computes each position afresh from
            // this point, so the circles don't drift.
            _centres[i] = _owners[i].Transform.Position;
            var o = new SceneObject(scene, "Pup", client.worldManager.Transform);
            o.Transform.Position = _centres[i];
            _pets[i] = o.AddComponent<InGame.Pet>();
            _pets[i].pet = record;
            _pets[i].character = _owners[i];
        }
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject(scene, "Loot", client.worldManager.Transform);
            var loot = o.AddComponent<InGame.Loot>();
            // Another player's and fresh: the search looks at each and takes none.
            loot.dropMessage = new DropMessage
            {
                owner = 4242, created = float.MaxValue,
                characterEquipment = new CharacterEquipment { id = 500 + i, equipment_id = 1, quantity = 1 },
                characterPosition = new CharacterPosition(new Vector3(rng.Next(-10, 11), 0f, rng.Next(-10, 11))),
            };
            // The key matches the id inside the drop's own message, 500 to 519. Drops lie within
            // 10 units of the origin on each axis, around the point given to the local player.
            client.loots[500 + i] = loot;
        }
        // At 0.02 radians a frame, 240 frames take the owners 4.8 radians, about three quarters of
        // a lap, before the states are checked.
        for (int i = 0; i < 240; i++) Frame();
        int moving = 0;
        foreach (var p in _pets) if (p.State == PetState.Moving) moving++;
        // Stops the run if the scene isn't the one meant to be timed: at least one pet must be
        // moving, and the local player's pet must not be in its skill state.
        if (moving == 0 || _pets[0].State == PetState.Skill)
            throw new InvalidOperationException($"{moving} pets moving; own pet {_pets[0].State}");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        // Each owner walks a circle of radius 4 at about the pets' running pace.
        float a = ++_frame * 0.02f;
        for (int i = 0; i < _owners.Length; i++)
        {
            // The index shifts each owner's phase by one radian, so they don't all head the same
            // way. On the first frame a is 0.02, which puts owner 3 at 3.02.
            float t = a + i;
            _owners[i].Transform.Position = _centres[i] + new Vector3(MathF.Cos(t) * 4f, 0f, MathF.Sin(t) * 4f);
        }
        _host.Step();
    }
}
