/*
 * Sets up a headless fight scene that tests drive frame by frame on stepped time. The constructor
 * makes the scene current, installs the JSON below as the database, registers an effect bundle and
 * wires client, hub and buff bar before the first frame runs. Tests then add fighters through
 * Local, Other and Monster, which hand back their object after one more frame, and let time pass
 * with Step or Until. The current scene, the database, the settings instance and the bundle
 * registry are static, so two worlds alive at once would overwrite each other; Dispose clears the
 * last three.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Assets;
using Lumora.Engine.Hosting;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.World;

/// <summary>
/// A world on stepped time (1/60 s a frame) with the hub, a client, the buff bar and a small database of
/// buffs, skills, items, power-ups and one monster. Buff 1 "Might" enhances; 2 "Slow" is negative and
/// slows; 3 "Mend" heals; 4 "Hush" silences; 5 "Veil" hides; 6 "Rise" revives; 7 "Glow" has an effect.
/// </summary>
public sealed class FightWorld : IDisposable
{
    /// <summary>
    /// Expected results in the stat tests are worked out from these numbers, so a change here moves
    /// them. Position counts as well as id: buff and skill levels are zero-based indexes into their
    /// arrays, so Slow at level 1 means -3 and -2, and the ranked duel test picks skills by their
    /// place in the skill array, Toughness at 0 and Strike at 1.
    /// </summary>
    public const string Document = """
        {
          "buff": [
            { "id": 1, "name": "Might", "buffType": 2, "dbuffEffect": { "assetPath": "" },
              "buffLevels": [ { "ttl": 10, "enhance": { "damage": 5, "armor": 3, "health": 20, "mana": 7, "evasion": 2,
                                  "hitRate": 4, "attackSpeed": 0.1, "movementSpeed": 0.2, "magicDefense": 1 } } ] },
            { "id": 2, "name": "Slow", "buffType": 2, "isNegative": true,
              "buffLevels": [ { "ttl": 10, "enhance": { "movementSpeed": -0.7 } }, { "ttl": 10, "enhance": { "movementSpeed": -3, "attackSpeed": -2 } } ] },
            { "id": 3, "name": "Mend", "buffType": 0, "buffLevels": [ { "ttl": 10, "heal": { "health": 5 } } ] },
            { "id": 4, "name": "Hush", "buffType": 4, "isNegative": true, "playerStatus": 4, "buffLevels": [ { "ttl": 10 } ] },
            { "id": 5, "name": "Veil", "buffType": 4, "playerStatus": 8, "buffLevels": [ { "ttl": 10 } ] },
            { "id": 6, "name": "Rise", "buffType": 3, "buffLevels": [ { "ttl": 3 } ] },
            { "id": 7, "name": "Glow", "buffType": 1, "dbuffEffect": { "assetPath": "fx/glow" }, "buffLevels": [ { "ttl": 10 } ] }
          ],
          "skill": [
            { "id": 1, "name": "Toughness", "skillType": 2, "skillLevels": [ { "passive": { "damage": 1 } }, { "passive": { "damage": 2 } } ] },
            { "id": 2, "name": "Strike", "skillType": 0, "skillLevels": [ { "passive": { "damage": 50 } } ] }
          ],
          "equipment": [
            { "id": 10, "name": "Charm", "equipmentType": 7,
              "equipable": { "type": 3, "armor": 4, "damage": 6, "energy": 2, "magicDefense": 1.5, "movementSpeed": 0.25,
                             "equipableAccessories": { "critRate": 3, "hitRate": 5, "evasion": 2, "health": 10, "magicResistance": 0.5 } } },
            { "id": 11, "name": "Amulet", "equipmentType": 0,
              "equipable": { "type": 3, "armor": 4, "damage": 6, "energy": 2, "magicDefense": 1.5, "evasion": 2,
                             "equipableAccessories": { "critRate": 3, "hitRate": 5, "evasion": 2, "health": 10, "magicResistance": 0.5 } } },
            { "id": 12, "name": "Blade", "equipmentType": 0,
              "equipable": { "type": 6, "hitRate": 3, "critRate": 1, "damage": 10, "energy": 4, "attackSpeed": 0.5,
                             "equipableAccessories": { "critRate": 30, "hitRate": 50 } } },
            { "id": 13, "name": "Vest", "equipmentType": 0, "equipable": { "type": 0, "armor": 8, "requiredLevel": 30 } },
            { "id": 14, "name": "Board", "equipmentType": 0, "equipable": { "type": 9, "movementSpeed": 0.5 } }
          ],
          "powerUp": [ { "id": 1, "damageMultiplier": 0.5, "attackSpeed": 0.25, "movementSpeed": 0.5 } ],
          "mob": [ { "id": 1, "name": "Slime", "level": 20, "vit": 10, "walkSpeed": 1, "runningSpeed": 2 } ]
        }
        """;

    /// <summary>
    /// Owns the scene that the objects below live in, which is why Dispose ends it last.
    /// </summary>
    public readonly EngineHost Host = new(new HeadlessBackend(new SteppedTimeSource()));
    public readonly InGameController Hub;
    public readonly Client Client;
    public readonly BuffManager Bar;
    public readonly Database Db;
    /// <summary>
    /// Kept in a field because Dispose has to unregister the same instance that the constructor
    /// registered.
    /// </summary>
    private readonly GlowBundle _fx = new();

    public FightWorld()
    {
        var scene = Host.Scene;
        // Set before anything is built, since code that takes no scene argument looks the scene up
        // through this static.
        Scene.Current = scene;
        // What an earlier test left in the static database and settings goes first; then the
        // database read from Document takes its place.
        Database.ResetForTests();
        Lumora.Game.Device.Settings.instance = null;
        Db = Database.Read(Document);
        Database.Set(Db);
        AssetBundles.Register(_fx);
        Client = new SceneObject(scene, "client").AddComponent<Client>();
        Client.worldManager = new SceneObject(scene, "WorldManager");
        new SceneObject(scene, "StaticItems").AddComponent<global::UI.StaticItems>();
        var canvas = new SceneObject(scene, "Canvas", null, ui: true);
        canvas.AddComponent<Canvas>();
        Hub = new SceneObject(scene, "InGame", canvas.Transform, ui: true).AddComponent<InGameController>();
        var row = new SceneObject(scene, "BuffBar", Hub.Transform, ui: true);
        Bar = row.AddComponent<BuffManager>();
        // The icon template and the hub's link to the bar are in place before the first frame, so
        // no frame runs with a half-wired bar.
        Bar.template = Lumora.Game.Scenes.Theme.BuffIconTemplate();
        Hub.buffManager = Bar;
        Host.Step();
    }

    public void Dispose()
    {
        AssetBundles.Unregister(_fx);
        Lumora.Game.Device.Settings.instance = null;
        Database.ResetForTests();
        Host.Dispose();
    }

    /// <summary>
    /// Seconds on the scene's stepped clock, the same scale as the value Until returns, so the
    /// difference of two readings measures game time.
    /// </summary>
    public float Now => (float)Host.Scene.Clock.RealtimeSinceStartup;

    public Lumora.Game.Buff Buff(short id) => Db.buffs.Item(id)!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    /// <summary>Steps frames until the condition holds (at most 20 s); the time it first held.</summary>
    public float Until(Func<bool> condition)
    {
        // Tests the condition before stepping, so one that already holds costs no frame. At 60
        // frames a second 1200 steps are 20 s. The assert evaluates the condition once more, which
        // accepts one that turns true on the last step and means it should have no side effects.
        for (int i = 0; i < 1200 && !condition(); i++) Host.Step();
        Assert.True(condition(), "the condition never held");
        return Now;
    }

    /// <summary>Another player, with vit 100 (health 170) and 10 strength and intelligence.</summary>
    public static Model.Character Record(int id) => new()
    {
        id = id, name = "P" + id, vit = 100, strength = 10, intelligence = 10, current_health = 50,
        position = new CharacterPosition(Vector3.Zero),
    };

    public MoveController Local(Model.Character? record = null)
    {
        // Goes through the hub, which makes this the local player; without a record it gets id 1.
        var player = Hub.SetCharacter(record ?? Record(1))!;
        Host.Step();
        return player;
    }

    public MoveController Other(int id, Model.Character? record = null)
    {
        // The id is passed beside the record, so a caller that brings its own record has to keep
        // the two in agreement.
        var player = SpawnListener.InitPlayer(Client, id, record ?? Record(id))!;
        Host.Step();
        return player;
    }

    /// <summary>
    /// Places a Slime by hand under the client's world manager. The id is the multiplayer id and
    /// does not pick the database record, which is number 1 whatever the id; add lets a test attach
    /// a subclass such as WarMob in place of the plain Mob.
    /// </summary>
    public InGame.Mob Monster(int id, Func<SceneObject, InGame.Mob>? add = null)
    {
        var o = new SceneObject(Host.Scene, "Mob " + id, Client.worldManager!.Transform);
        var mob = add?.Invoke(o) ?? o.AddComponent<InGame.Mob>();
        // Record and id are set before WakeMe runs, so it finds them filled in.
        mob.mob = Db.mobs.Item(1);
        mob.multiplayerId = id;
        mob.WakeMe();
        // The indexer replaces an entry under the same id where Add would throw, but the older
        // monster stays in the characters list. The test of a reused id depends on this.
        Client.mobs[id] = mob;
        Client.characters.Add(mob);
        Host.Step();
        return mob;
    }

    /// <summary>Holds the one effect template: a root with two children, so toggling shows.</summary>
    private sealed class GlowBundle : IAssetBundle
    {
        public string Name => "fx";
        public IEnumerable<string> AssetNames => new[] { "fx/glow" };

        /// <summary>
        /// The path is not looked at: a request for ITemplate or object gets the glow, another kind
        /// gets null. The delegate builds a new tree per call, so two effects share no scene
        /// objects.
        /// </summary>
        public object? Load(string path, Type kind) => kind == typeof(ITemplate) || kind == typeof(object)
            ? new Template(parent =>
            {
                var o = new SceneObject("Glow", parent);
                new SceneObject("Ring", o.Transform);
                new SceneObject("Sparks", o.Transform);
                return o;
            })
            : null;
    }
}
