/*
 * Builds the headless game that the skill tests run in. The constructor starts a host with stepped
 * time, installs the preference store and a small database on the current scene, then builds the
 * hub, its consoles, the bar and the book. Enter then puts a local character into that world, and
 * Step runs frames. The current scene, the database and the log sink are shared static state, so
 * worlds must not be open side by side, and each must be disposed to put that state back.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Preferences;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using Model;
using Multiplayer;

namespace Lumora.Game.Tests.Gameplay.Skills;

/// <summary>
/// A headless world with the hot-bar's 16 buttons on four pages and the skill book, over a small
/// database: a knight with strength skills, a mage's skill, a classless one, an event skill and one above
/// the level cap; the local player is a knight.
/// </summary>
internal sealed class SkillWorld : IDisposable
{
    /// <summary>
    /// These must match the skill ids in the document below, since tests use them both to give
    /// skills and to look them up.
    /// </summary>
    public const short Slash = 1, Bash = 2, Guard = 3, Tough = 4, Bolt = 5, Everyone = 6, Party = 7, Forbidden = 8, Late = 9;

    /// <summary>
    /// Tests rely on these details: Slash has nine levels whose requirements rise by two from 1 to
    /// 17, Tough is the passive one (skillType 2), and Everyone belongs to no class through hero_id
    /// 0. Bolt belongs to hero 2, Party is marked as an event, and Forbidden asks for level 61
    /// against a maxLvl of 60, which keeps these three out of the knight's book. Late stands first
    /// although its id is 9, so that sorting shows.
    /// </summary>
    public const string Document = """
        {
          "maxLvl": 60, "backpackSize": 48,
          "hero": [{ "id": 1, "name": "Knight", "strength": 5, "agility": 4, "intelligence": 3, "vit": 10,
                     "strGrowthRate": 1.0, "agiGrowthRate": 1.0, "intGrowthRate": 1.0, "vitGrowthRate": 2.0 },
                   { "id": 2, "name": "Mage" }],
          "animation": [{ "id": 1, "name": "Swing", "frameLength": 0.033, "triggerFrames": [9, 15] }],
          "buff": [{ "id": 1, "name": "Might", "buffType": 2, "buffLevels": [{ "ttl": 10, "enhance": { "damage": 5 } }, { "ttl": 15, "enhance": { "damage": 8 } }] }],
          "skill": [
            { "id": 9, "name": "Late", "hero_id": 1, "skillType": 0, "skillStats": 3, "skillLevels": [{ "requiredLevel": 1 }] },
            { "id": 1, "name": "Slash", "hero_id": 1, "skillType": 0, "skillStats": 3, "animation_id": 1, "colliderType": 0, "colliderSize": { "x": 2, "y": 5 },
              "skillLevels": [{ "requiredLevel": 1, "cooldown": 3, "target": 2, "damage": { "damage": 30 } }, { "requiredLevel": 3, "cooldown": 2.5, "target": 2, "damage": { "damage": 40 } },
                              { "requiredLevel": 5 }, { "requiredLevel": 7 }, { "requiredLevel": 9 }, { "requiredLevel": 11 }, { "requiredLevel": 13 }, { "requiredLevel": 15 }, { "requiredLevel": 17 }] },
            { "id": 2, "name": "Bash", "hero_id": 1, "skillType": 0, "skillStats": 0, "animation_id": 1, "skillLevels": [{ "requiredLevel": 1, "cooldown": 4, "target": 1 }, { "requiredLevel": 20 }] },
            { "id": 3, "name": "Guard", "hero_id": 1, "skillType": 1, "skillStats": 3, "targetType": 1, "buff_id": 1, "skillLevels": [{ "requiredLevel": 1, "cooldown": 5 }, { "requiredLevel": 2 }] },
            { "id": 4, "name": "Tough", "hero_id": 1, "skillType": 2, "skillStats": 3, "skillLevels": [{ "requiredLevel": 1, "passive": { "armor": 3 } }] },
            { "id": 5, "name": "Bolt", "hero_id": 2, "skillType": 0, "skillStats": 2, "skillLevels": [{ "requiredLevel": 1 }] },
            { "id": 6, "name": "Everyone", "hero_id": 0, "skillType": 1, "skillStats": 3, "targetType": 1, "skillLevels": [{ "requiredLevel": 1 }] },
            { "id": 7, "name": "Party", "hero_id": 1, "isEvent": true, "skillLevels": [{ "requiredLevel": 1 }] },
            { "id": 8, "name": "Forbidden", "hero_id": 1, "skillLevels": [{ "requiredLevel": 61 }] }
          ]
        }
        """;

    /// <summary>
    /// Captured by the field initialiser, before the constructor creates the host, so Dispose can
    /// restore the sink that was in place earlier.
    /// </summary>
    private readonly Action<LogLevel, string> _sink = EngineLog.Sink;
    public readonly SteppedTimeSource Time = new();
    public readonly EngineHost Host;
    public readonly Client Client;
    public readonly InGameController Hub;
    public readonly SkillManager Bar;
    public readonly SkillListManager Book;
    public readonly MemoryPreferenceStore Store;

    /// <summary>
    /// The property has the name of its type: Scene.Current is the static member, while Scene alone
    /// is this host's scene.
    /// </summary>
    public Scene Scene => Host.Scene;

    /// <summary>
    /// Passing a store lets a second world read what an earlier one saved; without one, the device
    /// starts empty.
    /// </summary>
    public SkillWorld(MemoryPreferenceStore? store = null)
    {
        Host = new EngineHost(new HeadlessBackend(Time));
        Scene.Current = Scene;
        Store = store ?? new MemoryPreferenceStore();
        // Must be in place before a character enters, because entry reads the kept bar from it.
        Scene.SetPreferences(Store);
        Database.ResetForTests();
        Database.Set(Database.Read(Document));
        Client = new SceneObject(Scene, "client").AddComponent<Client>();
        Client.worldManager = new SceneObject(Scene, "WorldManager");
        var canvas = new SceneObject(Scene, "Canvas", null, ui: true);
        canvas.AddComponent<Canvas>();
        var root = Theme.Stretched(canvas.Transform, "InGame");
        Hub = root.AddComponent<InGameController>();
        new SceneObject(Scene, "StaticItems").AddComponent<global::UI.StaticItems>();
        Hub.skillAim = CombatHud.BuildAim(Scene);
        var bar = Theme.Node(root.Transform, "SkillBar");
        var pages = SkillWindows.BarPages(bar);
        for (int i = 0; i < SkillManager.Slots; i++)
        {
            // Integer division spreads the slots over the pages: slot 9 goes to page 2. The names
            // count from one, so slot 0 is called Skill1.
            var console = Theme.Node(pages[i / SkillManager.PerPage].Transform, "Skill" + (i + 1)).AddComponent<SkillConsole>();
            console.index = i;
            // Added in slot order, so a console's place in the list equals its index; tests
            // address consoles that way.
            Hub.skillConsoles.Add(console);
        }
        // Bar and book are built after the loop, so the hub they receive already holds every
        // console.
        Bar = SkillWindows.BuildBar(bar, pages, Hub);
        Book = SkillWindows.Build(canvas.Transform, Hub);
        Host.Step();
    }

    /// <summary>The local knight with the skills given (at level 1 unless told), entering the world.</summary>
    public MoveController Enter(short level = 5, int id = 1, params (short skill, byte level)[] skills)
    {
        var record = new Model.Character { id = id, name = "Me", hero_id = 1, current_health = 100, current_mp = 50, position = new CharacterPosition(Vector3.Zero) };
        // The level is set through experience: level 5 is reached with the maximum of level 4.
        record.SetLevel(Model.Character.MaxExp(level - 1));
        // The record's id is ten times its skill_id, so code that confuses the two finds nothing.
        // The levels given are stored levels, with 0 as the first.
        foreach (var (s, l) in skills) record.skills.Add(new CharacterSkill { id = s * 10, skill_id = s, level = l, character_id = id });
        var me = Hub.SetCharacter(record)!;
        Host.Step();
        return me;
    }

    /// <summary>
    /// Throws when the skill is missing or held twice, and needs a character in the world, so call
    /// it after Enter.
    /// </summary>
    public CharacterSkill Skill(short id) => Hub.moveController!.Character!.skills.Single(s => s.skill_id == id);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    /// <summary>
    /// The scene is cleared while its host still runs. The preference store is left untouched,
    /// which lets a test hand it to the next world.
    /// </summary>
    public void Dispose()
    {
        Scene.Clear();
        Host.Dispose();
        Database.ResetForTests();
        // Cleared only if this world's scene is still the current one, so a scene installed since
        // then is kept.
        if (Scene.Current == Scene) Scene.Current = null;
        EngineLog.Sink = _sink;
    }
}
