/*
 * Draws three moments of a fight in a real window and checks that each saved picture holds a
 * varied scene. The test arms the player through Arm, then aims the first skill, releases it to
 * start the cooldown, and raises a kill streak, with a capture after each step. Damage numbers and
 * the streak are triggered directly on the client, so the pictures do not depend on how a real
 * fight goes. The files are read only after the harness and its window are gone.
 */
using System.Numerics;
using InGame;
using Lumora.EndToEnd.Tests.Window;
using Lumora.Engine.Raylib;
using Lumora.Game;
using Lumora.LocalServer.World;
using Model;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>The fight on screen: a skill's area aimed over a monster, the buttons with a cooldown, a kill-streak line.</summary>
[Collection(WindowCollection.Name)]
public class CombatWindowTests
{
    private static string Shot(string name) => WorldShots.Shot("combat", name);

    private static void Capture(WorldHarness h, string path) => WorldShots.Capture(h, path);

    /// <summary>A sword in hand and two skills learned, known to the client's database only.</summary>
    private static (CharacterSkill blast, CharacterSkill slash) Arm(MoveController player)
    {
        var db = Database.Instance!;
        var sword = new Equipment { id = 30001, name = "Test sword", equipmentType = EquipmentType.Equipable };
        sword.equipable.type = EquipableType.Weapon;
        db.equipments.Add(sword);
        db.skills.Add(new Skill
        {
            id = 30001, name = "Blast", skillType = SkillType.Damage, colliderType = ColliderType.circle, colliderSize = new Vector2(2f, 4f),
            skillLevels = { new SkillLevel { cooldown = 8f, target = 3 } },
        });
        db.skills.Add(new Skill
        {
            id = 30002, name = "Slash", skillType = SkillType.Damage, colliderType = ColliderType.box, colliderSize = new Vector2(1.5f, 5f),
            skillLevels = { new SkillLevel { cooldown = 4f, target = 3 } },
        });
        var model = player.Character!;
        model.equipments.Add(new CharacterEquipment { id = 30001, equipment_id = 30001, isEquiped = true });
        model.current_mp = 50;
        var blast = new CharacterSkill { skill_id = 30001, level = 0 };
        var slash = new CharacterSkill { skill_id = 30002, level = 0 };
        model.skills.Add(blast);
        model.skills.Add(slash);
        // Runs after both skills are added so that the new records go through their load step too;
        // the loop also repeats it for the skills already in the database.
        foreach (var s in db.skills.All) s.OnLoaded();
        return (blast, slash);
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void A_skill_aimed_over_a_monster_the_buttons_cooling_down_and_a_kill_streak_draw()
    {
        string aim = Shot("aim"), cooling = Shot("cooldown"), streak = Shot("streak");
        using (var h = new WorldHarness(new RaylibBackend(new RaylibOptions { TargetFps = 0 })) { StartAt = new Vector3(30f, 0f, 0f) })
        {
            h.EnterWorld();
            var world = h.Stack.Game.World!;
            world.RoamersStill = true;
            var mob = world.Snapshot().First(f => f.MapId == 1 && f.Kind == FighterKind.Mob).Id;
            Vector3 mobAt = new(31.5f, 0f, 3.5f);
            Assert.True(world.Warp(mob, mobAt));
            Assert.True(h.Pump(() => h.Client.mobs.TryGetValue(mob, out var m) && Vector3.Distance(m.Transform.Position, mobAt) < 0.05f));

            var (blast, slash) = Arm(h.Player!);
            var buttons = h.World.skillConsoles;
            buttons[0].SetConsole(blast);
            // The second skill only fills its button and is never pressed, so the cooldown picture
            // has a button whose skill was not cast next to one that is cooling down.
            buttons[1].SetConsole(slash);

            buttons[0].Press();
            // The drag moves the aim while the button is held. The capture has to come before the
            // release, which casts the skill.
            buttons[0].Drag(new Vector2(0.2f, 0.45f));
            Assert.True(h.World.skillAim!.IsShown);
            Capture(h, aim);

            buttons[0].Release(false);
            Assert.Equal(8f, blast.cooltime, 0.5f);
            // The attack state is cleared by hand, so the test need not wait for the clip to end.
            h.Player!.attackAnimFinish = AttackState.None;
            // The numbers the server's hits would bring, over the monster.
            var over = h.Client.mobs[mob].Transform.Position;
            h.World.showDamage!(over, Multiplayer.HitType.Critical, 42);
            h.World.showDamage!(over + new Vector3(0.6f, 0f, 0f), Multiplayer.HitType.Normal, 17);
            // The miss and the normal hit sit 0.6 to either side of the critical one, which keeps
            // the three texts apart.
            h.World.showMiss!(over - new Vector3(0.6f, 0f, 0f));
            h.Frames(10);
            Capture(h, cooling);

            // The list is replaced by a single entry, so the streak has only this text and colour
            // to announce.
            h.World.powerUpManager!.announcers = () => new List<Announcer> { new() { name = "Double kill", color = Lumora.Engine.Rendering.Color.Orange } };
            h.World.powerUpManager.Killer();
            h.World.powerUpManager.Killer();
            Capture(h, streak);
        }
        foreach (var path in new[] { aim, cooling, streak })
        {
            using var p = new Picture(path);
            var (distinct, top) = p.Variety();
            // A blank frame has one colour with a share of 1.0 and fails both halves. A picture
            // passes with at least 13 colours and no single colour covering 90 percent or more.
            Assert.True(distinct > 12 && top < 0.9, $"{path}: {distinct} colours, top share {top:0.00}");
        }
    }
}
