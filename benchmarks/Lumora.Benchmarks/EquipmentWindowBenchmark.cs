using System.Numerics;
using BenchmarkDotNet.Attributes;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.UI;
using Lumora.Game;
using Lumora.Game.Scenes;
using Model;
using Multiplayer;
using UI;

namespace Lumora.Benchmarks;

/// <summary>
/// The equipment window open over the world, headless, in steady state: 96 owned items over both pages of the main
/// backpack (its first page of 48 drawn), the worn slots, and the details of a timed item whose countdown runs on the
/// game clock. With <see cref="Open"/> false the same world without the window, so the difference is the window's.
/// </summary>
[MemoryDiagnoser]
public class EquipmentWindowBenchmark
{
    private EngineHost _host = null!;
    private Client _client = null!;

    [Params(false, true)]
    public bool Open { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var db = new Database { backpackSize = 48 };
        db.hero.Add(new Hero { id = 1, name = "Knight" });
        var kinds = new[] { (EquipmentType.Equipable, EquipableType.Weapon), (EquipmentType.Equipable, EquipableType.Armor), (EquipmentType.Equipable, EquipableType.Ring),
            (EquipmentType.Pots, EquipableType.Armor), (EquipmentType.Scroll, EquipableType.Armor), (EquipmentType.Upgrade, EquipableType.Armor) };
        for (short i = 1; i <= kinds.Length; i++)
        {
            var e = new Equipment { id = i, name = "Item " + i, equipmentType = kinds[i - 1].Item1, description = "An item." };
            e.equipable.type = kinds[i - 1].Item2;
            db.equipment.Add(e);
        }
        _host = new EngineHost(new HeadlessBackend(new SteppedTimeSource(1.0 / 60)));
        var scene = _host.Scene;
        Scene.Current = scene;
        Database.Set(db);
        new SceneObject(scene, "StaticItems").AddComponent<StaticItems>();
        _client = new SceneObject(scene, "client").AddComponent<Client>();
        _client.worldManager = new SceneObject(scene, "WorldManager");
        var canvas = new SceneObject(scene, "Canvas", null, ui: true);
        canvas.AddComponent<Canvas>();
        var root = Theme.Stretched(canvas.Transform, "InGame");
        var hub = root.AddComponent<InGameController>();
        root.AddComponent<ChatManager>();
        var window = EquipmentWindow.Build(canvas.Transform, hub);
        _host.Step();

        var me = new Model.Character { id = 1, name = "Me", hero_id = 1, backPackSize = 2, current_health = 100, position = new CharacterPosition(Vector3.Zero) };
        me.SetLevel(Model.Character.MaxExp(20));
        var now = new DateTime(2026, 6, 1, 12, 0, 0);
        _client.localTime = now;
        for (int i = 0; i < 96; i++)
        {
            short kind = (short)(i % kinds.Length + 1);
            CharacterEquipment item = kind switch
            {
                1 => new CharacterEquipmentWeapon { level = (byte)(i % 9) },
                2 or 3 => new CharacterEquipmentArmor { level = (byte)(i % 9), fire = 2 },
                _ => new CharacterEquipment { quantity = (byte)(i % 20 + 1) },
            };
            item.id = 1000 + i;
            item.equipment_id = kind;
            item.isEquiped = i < 2;
            me.equipments.Add(item);
        }
        // A timed ring, a day and some left: its countdown changes every second.
        var timed = me.equipments[2];
        timed.expiration = now.AddHours(30).Ticks;
        hub.SetCharacter(me);
        if (Open)
        {
            hub.equipmentManager!.Open();
            _host.Step();
            window.Details.Show(timed);
            window.Details.SetButtons(timed.id, EquipmentPanelType.Inventory, timed);
        }
        for (int i = 0; i < 120; i++) Frame();
        if (Open && !window.Details.expirationDetails!.IsShown) throw new InvalidOperationException("the countdown does not show");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One frame of a sixtieth of a second, the game clock going on with it.</summary>
    [Benchmark]
    public void Frame()
    {
        _client.localTime = _client.localTime.AddTicks(TimeSpan.TicksPerSecond / 60);
        _host.Step();
    }
}
