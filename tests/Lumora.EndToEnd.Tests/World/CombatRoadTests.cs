/*
 * Checks that the client itself holds a skill to its cooldown: the first press casts and starts
 * it, the second is answered with a chat line and no message. The test places a monster near the
 * player, lets Arm hand out a sword and a skill, and works the first skill button through Press
 * and Release. Arm changes the live player's character, so the world has to be entered before it
 * runs.
 */
using System.Numerics;
using InGame;
using Lumora.Game;
using Lumora.LocalServer.World;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>Fighting against the stand-in: what the client decides on its own before anything goes out.</summary>
public sealed class CombatRoadTests : IDisposable
{
    private readonly WorldHarness _h = new() { StartAt = new Vector3(30f, 0f, 0f) };

    public void Dispose() => _h.Dispose();

    /// <summary>A sword in hand and a circle skill learned, known to the client's database only.</summary>
    private CharacterSkill Arm()
    {
        var db = Database.Instance!;
        var sword = new Equipment { id = 30001, name = "Test sword", equipmentType = EquipmentType.Equipable };
        sword.equipable.type = EquipableType.Weapon;
        db.equipments.Add(sword);
        db.skills.Add(new Skill
        {
            id = 30001, name = "Blast", skillType = SkillType.Damage, colliderType = ColliderType.circle, colliderSize = new Vector2(2f, 4f),
            skillLevels = { new SkillLevel { cooldown = 30f, target = 3 } },
        });
        // The record is built in code, so its load step is run by hand, before the button uses the
        // skill.
        db.skills.Item(30001)!.OnLoaded();
        var model = _h.Player!.Character!;
        model.equipments.Add(new CharacterEquipment { id = 30001, equipment_id = 30001, isEquiped = true });
        model.current_mp = 50;
        var skill = new CharacterSkill { skill_id = 30001, level = 0 };
        model.skills.Add(skill);
        return skill;
    }

    [Fact]
    public void A_skill_cast_on_a_monster_starts_its_cooldown_and_a_second_press_is_refused_with_its_line_and_sends_nothing()
    {
        _h.EnterWorld();
        var world = _h.Stack.Game.World!;
        world.RoamersStill = true;
        var mob = world.Snapshot().First(f => f.MapId == 1 && f.Kind == FighterKind.Mob).Id;
        Vector3 at = new(31f, 0f, 2f);
        Assert.True(world.Warp(mob, at));
        Assert.True(_h.Pump(() => _h.Client.mobs.TryGetValue(mob, out var m) && Vector3.Distance(m.Transform.Position, at) < 0.05f));
        var skill = Arm();
        var button = _h.World.skillConsoles[0];
        button.SetConsole(skill);

        button.Press();
        // Read between press and release, while the skill is still being aimed; the cooldown is
        // checked only after the release.
        Assert.Contains(_h.Client.mobs[mob], _h.World.skillAim!.toRet);
        button.Release(false);
        Assert.Equal(30f, skill.cooltime, 0.5f);

        // Ends the attack state by hand instead of waiting for the clip, so that a running attack
        // is not what stops the second press.
        _h.Player!.attackAnimFinish = AttackState.None;
        _h.Frames(10);
        // The second byte of a frame is its message id, and the length test keeps shorter frames
        // from being indexed past their end.
        int sent = _h.Session.Frames.Count(f => f.Length > 1 && f[1] == MessageTypes.skill);
        button.Press();
        button.Release(false);
        _h.Frames(10);

        Assert.Equal("Skill cooldown.", ChatManager.Instance!.lines[^1].text);
        Assert.Equal(sent, _h.Session.Frames.Count(f => f.Length > 1 && f[1] == MessageTypes.skill));
        Assert.InRange(skill.cooltime, 1f, 30f);
    }
}
