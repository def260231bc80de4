using System.Numerics;
using BenchmarkDotNet.Attributes;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game;
using Lumora.Game.Scenes;
using Model;
using Multiplayer;

namespace Lumora.Benchmarks;

/// <summary>
/// The fight's HUD and the stat composition: a frame with 12 buff icons counting down, one hit number
/// shown (a pooled label rewritten and set rising), and one whole composition of a player with 12 buffs
/// and 10 worn items. Targets: a frame allocates nothing; a frame with a new hit allocates only its text, its tween and its entry;
/// a composition allocates nothing and stays under 10 µs (it runs on changes only).
/// </summary>
[MemoryDiagnoser]
public class FightHudBenchmark
{
    private Scene _scene = null!;
    private MoveController _player = null!;
    private DamageCanvasManager _numbers = null!;

    private const string Document = """
        {
          "buff": [ { "id": 1, "name": "Might", "buffType": 2, "buffLevels": [ { "ttl": 60, "enhance": { "damage": 5, "armor": 3, "mana": 2, "movementSpeed": 0.1 } } ] },
                    { "id": 2, "name": "Hush", "buffType": 4, "playerStatus": 4, "buffLevels": [ { "ttl": 60 } ] } ],
          "equipment": [ { "id": 1, "name": "Vest", "equipmentType": 0, "equipable": { "type": 0, "armor": 8, "requiredLevel": 30 } },
                         { "id": 2, "name": "Ring", "equipmentType": 0, "equipable": { "type": 7, "damage": 4, "equipableAccessories": { "critRate": 2 } } },
                         { "id": 3, "name": "Blade", "equipmentType": 0, "equipable": { "type": 6, "damage": 10, "attackSpeed": 0.2 } } ]
        }
        """;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(new EngineClock(new SteppedTimeSource(1.0 / 60.0)));
        Scene.Current = _scene;
        UiSystem.For(_scene).ScreenSize = new Vector2(1280, 720);
        Database.Set(Database.Read(Document));
        var cam = new SceneObject(_scene, "Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 2f, -8f);
        new SceneObject(_scene, "StaticItems").AddComponent<UI.StaticItems>();
        var canvas = new SceneObject(_scene, "Canvas", null, ui: true).AddComponent<Canvas>();
        var hub = new SceneObject(_scene, "InGame", canvas.Transform, ui: true).AddComponent<InGameController>();
        FightHud.Build(hub.Transform, hub);
        hub.damageCanvasManager!.camera = () => cam;
        hub.damageCanvasManager.enabled = () => true;
        _numbers = hub.damageCanvasManager;
        _scene.Step();

        var record = new Model.Character { id = 1, name = "Bench", vit = 100, strength = 10, current_health = 100 };
        for (int i = 0; i < 10; i++)
            record.equipments.Add(new CharacterEquipmentArmor { equipment_id = (short)(i % 3 + 1), isEquiped = true, level = 3 });
        var body = new SceneObject(_scene, "Player");
        _player = body.AddComponent<MoveController>();
        hub.moveController = _player;
        _player.Character = record;
        _scene.Step();
        var db = Database.Instance!;
        for (int i = 0; i < 12; i++)
        {
            var entry = new CharacterBuff { buff = db.buffs.Item((short)(i % 2 + 1)), level = 0, time = 1e6f, myTTl = 60 };
            entry.ttl = 60;
            record.buffs.Add(entry);
            _player.ApplyBuff(entry, false);
        }
        for (int i = 0; i < 5; i++) _scene.Step();
    }

    [Benchmark]
    public void Frame_with_icons_counting_down() => _scene.Step();

    [Benchmark]
    public void Frame_with_a_new_hit()
    {
        _numbers.ShowDamage(Vector3.Zero, HitType.Critical, 123);
        _scene.Step();
    }

    [Benchmark]
    public void Compose_player_stats() => _player.ComputeStats();
}
