/*
 * Measures one host step of a headless game scene whose hot-bar is busy. Setup fills a small
 * database, builds the HUD and skill book on one canvas, then hands the hub a character with a
 * skill in each slot. It keeps stepping until the shown page's cooldown images are filled, and
 * fails if they are not. Frame then repeats the same step on the host that Setup left behind, so
 * scene state carries over from one invocation to the next.
 */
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
/// The hot-bar in steady state, headless: all 16 slots hold skills whose cooldowns run (the shown
/// page's veils redrawn every 0.1 s), with the skill book open over the world.
/// </summary>
[MemoryDiagnoser]
public class SkillBarBenchmark
{
    private EngineHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        var db = new Database();
        var sword = new Equipment { id = 1, name = "Sword", equipmentType = EquipmentType.Equipable };
        sword.equipable.type = EquipableType.Weapon;
        db.equipment.Add(sword);
        db.hero.Add(new Hero { id = 1, name = "Knight" });
        // Four more skills than there are slots: the character below learns only the first Slots
        // of them, and the rest exist in the database alone. Ids start at 1 and match the skill_id
        // values used there.
        for (short i = 1; i <= SkillManager.Slots + 4; i++)
            db.skill.Add(new Skill
            {
                id = i, name = "Skill " + i, hero_id = 1, skillType = SkillType.Damage, skillStats = SkillStats.Etc,
                skillLevels = { new SkillLevel { cooldown = 10000f, requiredLevel = i, target = 1 } },
            });
        _host = new EngineHost(new HeadlessBackend(new SteppedTimeSource()));
        var scene = _host.Scene;
        Scene.Current = scene;
        Database.Set(db);
        foreach (var s in db.skills.All) s.OnLoaded();

        new SceneObject(scene, "StaticItems").AddComponent<StaticItems>();
        var client = new SceneObject(scene, "client").AddComponent<Client>();
        client.worldManager = new SceneObject(scene, "WorldManager");
        var canvas = new SceneObject(scene, "Canvas", null, ui: true);
        canvas.AddComponent<Canvas>();
        var root = Theme.Stretched(canvas.Transform, "InGame");
        var hub = root.AddComponent<InGameController>();
        CombatHud.Build(root.Transform, hub);
        var book = SkillWindows.Build(canvas.Transform, hub);
        _host.Step();

        var me = new Model.Character { id = 1, name = "Me", hero_id = 1, current_health = 100, current_mp = 100, position = new CharacterPosition(Vector3.Zero) };
        me.SetLevel(Model.Character.MaxExp(30));
        me.equipments.Add(new CharacterEquipment { id = 1, equipment_id = 1, isEquiped = true });
        // Each skill starts with a different remaining time, 9001 for the first and 9002 for the
        // second, all below the 10000 cooldown of its level.
        for (short i = 1; i <= SkillManager.Slots; i++)
            me.skills.Add(new CharacterSkill { id = i, skill_id = i, level = 1, cooltime = 9000f + i });
        hub.SetCharacter(me);
        book.SceneObject.SetActive(true);
        // The veils are redrawn on the real clock: run until each has been drawn once.
        var started = System.Diagnostics.Stopwatch.StartNew();
        // The slots of the visible page only: page 0 starts at index 0, page 1 at PerPage. Waiting
        // for other pages could run into the time limit, as only the shown veils are redrawn.
        var shown = hub.skillConsoles.GetRange(hub.skillManager!.ShownPage * SkillManager.PerPage, SkillManager.PerPage);
        while (started.Elapsed.TotalSeconds < 5 && shown.Exists(c => c.cooldownImage!.FillAmount <= 0f)) _host.Step();
        // The wait above also ends after five seconds without success, so this check stops the run
        // instead of timing an idle bar. A slot must hold a skill, and a shown one must have a
        // fill above zero.
        for (int i = 0; i < SkillManager.Slots; i++)
            if (hub.skillConsoles[i].characterSkill == null || (shown.Contains(hub.skillConsoles[i]) && hub.skillConsoles[i].cooldownImage!.FillAmount <= 0f))
                throw new InvalidOperationException("slot " + i + " does not cool down: " + (hub.skillConsoles[i].characterSkill == null ? "empty" : "fill " + hub.skillConsoles[i].cooldownImage!.FillAmount) + ", player " + (hub.moveController != null) + " active " + hub.skillConsoles[i].IsActiveAndEnabled + " cool " + hub.skillConsoles[i].characterSkill?.cooltime + " dt " + StaticItems.deltaTime + " level " + (hub.skillConsoles[i].characterSkill?.skillLevel != null));
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();
}
