/*
 * Exercises the skill and attack wheels by calling Press, Drag and Release, and near the end
 * through scripted keys. A press claims the shared aim if the checks pass and no other wheel holds
 * it; a release acts on the player only for the wheel that holds the aim, and frees it again.
 * Results are read from the player's attack state, the skill's cooldown, the chat lines and the
 * recorded attack requests. Cooldown tests move the world's clock by hand.
 */
using System.Numerics;
using InGame;
using Model;
using Xunit;

namespace Lumora.Game.Tests.Gameplay;

/// <summary>The wheels: the skill checks in their order with their lines, one wheel at a time, the cancel zone, the attack release.</summary>
public sealed class CombatWheelTests : IDisposable
{
    private readonly CombatWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// DeadCoolingDown breaks two rules at once to pin their order: it writes the cooldown line
    /// where Dead alone writes none, so the cooldown is checked before death.
    /// </summary>
    public enum Setup { Valid, Attacking, Unarmed, WrongWeapon, CoolingDown, Dead, DeadCoolingDown, NoMana, Riding, Silenced, NoTarget, Cancelled }

    public static TheoryData<Setup, string?, bool> Validation => new()
    {
        // what is wrong, the one line written (none when null), whether the skill is cast
        { Setup.Valid, null, true },
        { Setup.Attacking, null, false },
        { Setup.Unarmed, "Cannot use skill, no weapon equiped.", false },
        { Setup.WrongWeapon, "Cannot use skill, You need to equip. (Sword)", false },
        { Setup.CoolingDown, "Skill cooldown.", false },
        { Setup.Dead, null, false },
        { Setup.DeadCoolingDown, "Skill cooldown.", false },
        { Setup.NoMana, "Not enough mana.", false },
        { Setup.Riding, "Unable to cast skill while riding a vehicle.", false },
        { Setup.Silenced, "Silenced.", false },
        { Setup.NoTarget, "No enemy target.", false },
        { Setup.Cancelled, null, false },
    };

    [Theory]
    [MemberData(nameof(Validation))]
    public void A_skill_gesture_is_checked_in_order_and_writes_at_most_one_line(Setup setup, string? line, bool cast)
    {
        // Weapon and mana are chosen when the player is made; the other faults are put on
        // afterwards in the switch, once the skill sits on the wheel.
        var me = _w.Me(weapon: setup switch { Setup.Unarmed => 0, Setup.WrongWeapon => CombatWorld.Bow, _ => CombatWorld.Sword },
            mana: setup == Setup.NoMana ? (short)0 : (short)50);
        if (setup != Setup.NoTarget) _w.Monster(-1, new Vector3(1f, 0f, 0f));
        var skill = _w.Learn(me, CombatWorld.Fire);
        _w.Console.SetConsole(skill);
        var model = me.Character!;
        switch (setup)
        {
            case Setup.Attacking: me.attackAnimFinish = AttackState.Attack; break;
            case Setup.CoolingDown: skill.cooltime = 1f; break;
            case Setup.Dead: model.currentHealth = 0; break;
            case Setup.DeadCoolingDown: model.currentHealth = 0; skill.cooltime = 1f; break;
            case Setup.Riding: model.equipments.Add(new CharacterEquipment { id = 101, equipment_id = CombatWorld.Horse, isEquiped = true }); break;
            case Setup.Silenced: model.playerStatus = PlayerStatus.Silenced; break;
        }
        // Taken after the setup because the cooling rows start at 1, and a refused skill must
        // leave that value as it was.
        float before = skill.cooltime;

        _w.Console.Press();
        _w.Console.Drag(new Vector2(0.1f, 0f));
        _w.Console.Release(cancelled: setup == Setup.Cancelled);

        // Comparing all lines also shows that a refusal written for the gesture is not written a
        // second time on release.
        Assert.Equal(line == null ? new string[0] : new[] { line }, _w.Lines);
        Assert.Equal(cast, me.attackAnimFinish == AttackState.Skill);
        // A cast starts the skill's full cooldown of 3 seconds.
        Assert.Equal(cast ? 3f : before, skill.cooltime);
        Assert.Null(_w.Aim.skillClicked);
        Assert.False(_w.Aim.IsShown);
    }

    [Fact]
    public void A_skill_without_weapon_types_needs_only_some_weapon()
    {
        var me = _w.Me(weapon: CombatWorld.Bow);
        _w.Monster(-1, new Vector3(1f, 0f, 0f));
        var skill = _w.Learn(me, CombatWorld.Strike);
        // The result is false when nothing stands in the way, so false with no line written means
        // the skill may be cast.
        Assert.False(_w.Console.skillValidate(skill, true));
        Assert.Empty(_w.Lines);
    }

    [Fact]
    public void A_self_skill_casts_on_the_player_without_an_aim()
    {
        var me = _w.Me();
        var skill = _w.Learn(me, CombatWorld.Focus);
        _w.Console.SetConsole(skill);

        _w.Console.Press();
        // No aim is shown for a self skill, and no monster exists here, so the cast on release
        // needs no enemy.
        Assert.False(_w.Aim.IsShown);
        _w.Console.Release(false);

        Assert.Equal(AttackState.Skill, me.attackAnimFinish);
    }

    [Fact]
    public void Only_one_wheel_aims_at_a_time_and_the_second_release_does_nothing()
    {
        var me = _w.Me();
        var mob = _w.Monster(-1, new Vector3(1f, 0f, 0f));
        var skill = _w.Learn(me, CombatWorld.Fire);
        _w.Console.SetConsole(skill);

        _w.Attack.Press();
        _w.Console.Press();
        // The attack wheel already holds the aim, so the skill's press did not claim it. Its
        // release must then neither cast nor end the attack wheel's hold.
        Assert.Null(_w.Aim.skillClicked);
        _w.Console.Release(false);
        Assert.True(_w.Attack.isAttack);
        Assert.Equal(0f, skill.cooltime);

        _w.Attack.Release(false);
        Assert.Equal(["0 -1"], _w.Attacks);

        // Clears the first attack and its timer, otherwise the skill press would be refused for
        // that reason and the reversed order would not be tested.
        me.Idle();
        me.attackTime = 0;
        _w.Console.Press();
        _w.Attack.Press();
        Assert.False(_w.Attack.isAttack);
        _w.Attack.Release(false);
        Assert.Null(me.attackTarget);
        _w.Console.Release(false);
        Assert.Equal(AttackState.Skill, me.attackAnimFinish);
    }

    [Fact]
    public void A_release_in_the_cancel_zone_acts_on_nothing()
    {
        var me = _w.Me();
        _w.Monster(-1, new Vector3(1f, 0f, 0f));
        var skill = _w.Learn(me, CombatWorld.Fire);
        _w.Console.SetConsole(skill);

        _w.Attack.Press();
        _w.Attack.Release(cancelled: true);
        _w.Console.Press();
        _w.Console.Release(cancelled: true);

        Assert.Null(me.attackTarget);
        // A cancelled skill costs no cooldown, and the empty lines below show that cancelling is
        // silent.
        Assert.Equal(0f, skill.cooltime);
        Assert.Empty(_w.Lines);
        Assert.False(_w.Aim.IsShown);
    }

    [Fact]
    public void The_cancel_zone_is_the_rectangle_around_its_centre_on_screen()
    {
        var canvas = new Lumora.Engine.SceneObject("Canvas", null, ui: true);
        canvas.AddComponent<Lumora.Engine.UI.Canvas>();
        var zone = Lumora.Game.Scenes.Theme.Place(Lumora.Game.Scenes.Theme.Node(canvas.Transform, "Zone"),
            Lumora.Game.Scenes.Theme.Centre, new Vector2(200f, 100f));
        _w.Attack.skillCancelIndicator = Lumora.Game.Scenes.Theme.Rect(zone);
        _w.Step();
        var centre = Lumora.Engine.UI.RectTransformUtility.WorldToScreenPoint(_w.Scene, zone.Transform.Position);

        // The zone is 200 by 100, so it reaches 100 sideways and 50 up and down from its centre.
        // Points on the edge count as inside; one unit further, at 101 or 51, is outside.
        Assert.True(_w.Attack.InCancelZone(centre + new Vector2(100f, 50f)));
        Assert.True(_w.Attack.InCancelZone(centre - new Vector2(100f, 50f)));
        Assert.False(_w.Attack.InCancelZone(centre + new Vector2(101f, 0f)));
        Assert.False(_w.Attack.InCancelZone(centre + new Vector2(0f, 51f)));
    }

    [Fact]
    public void A_press_shows_the_highlight_until_the_release_even_when_refused()
    {
        var me = _w.Me();
        var skill = _w.Learn(me, CombatWorld.Fire);
        // A running cooldown makes the press fail its check, yet the highlight still has to follow
        // the finger.
        skill.cooltime = 2f;
        var glow = new Lumora.Engine.SceneObject(_w.Scene, "Glow").AddComponent<Lumora.Engine.UI.Image>();
        _w.Console.highlight = glow;
        _w.Console.SetConsole(skill);

        _w.Console.Press();
        Assert.True(glow.SceneObject.ActiveSelf);
        _w.Console.Release(false);
        Assert.False(glow.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "Skill cooldown." }, _w.Lines);
    }

    [Fact]
    public void The_cooldown_runs_in_real_time_and_goes_on_when_the_skill_is_put_on_a_button_again()
    {
        var me = _w.Me();
        _w.Monster(-1, new Vector3(1f, 0f, 0f));
        var skill = _w.Learn(me, CombatWorld.Fire);
        var veil = new Lumora.Engine.SceneObject(_w.Scene, "Veil").AddComponent<Lumora.Engine.UI.Image>();
        _w.Console.cooldownImage = veil;
        _w.Console.SetConsole(skill);
        _w.Console.Press();
        _w.Console.Release(false);

        _w.Time.Advance(1.5);
        _w.Step(8);
        // Half of the 3 seconds has passed, plus a little for the eight frames stepped. The veil
        // shows the remaining share: 1.3 / 3 is about 0.43 and 1.5 / 3 is 0.5.
        Assert.InRange(skill.cooltime, 1.3f, 1.5f);
        Assert.InRange(veil.FillAmount, 0.43f, 0.5f);

        // Taking the skill off and putting it back must not restart its cooldown. At most 1.5
        // seconds are left, so 2 more run it out, and it stops at 0 without going negative.
        _w.Console.ResetConsole();
        _w.Console.SetConsole(skill);
        _w.Time.Advance(2.0);
        _w.Step(8);
        Assert.Equal(0f, skill.cooltime);
        Assert.Equal(0f, veil.FillAmount);
    }

    [Fact]
    public void An_attack_release_during_an_attack_only_queues_a_new_target()
    {
        var me = _w.Me();
        var mob = _w.Monster(-1, new Vector3(1f, 0f, 0f));
        // Marks an attack as already running without giving the player a target, so a target
        // appearing afterwards could only come from this release.
        me.attackAnimFinish = AttackState.Attack;

        _w.Attack.Press();
        _w.Attack.Release(false);

        Assert.Null(me.attackTarget);
        Assert.Equal(AttackState.Attack, me.attackAnimFinish);
    }

    [Fact]
    public void Losing_the_focus_ends_a_held_wheel()
    {
        var me = _w.Me();
        var skill = _w.Learn(me, CombatWorld.Fire);
        _w.Console.SetConsole(skill);
        _w.Console.Press();
        Assert.True(_w.Aim.IsShown);

        _w.Hub.EndCombatWheels();

        Assert.False(_w.Aim.IsShown);
        Assert.Null(_w.Aim.skillClicked);
        // The wheel was already ended, so the late release finds nothing to act on and casts
        // nothing.
        _w.Console.Release(false);
        Assert.Equal(AttackState.None, me.attackAnimFinish);
    }

    [Fact]
    public void Desktop_keys_hold_a_wheel_act_on_the_release_and_cancel_on_escape_or_a_focus_change()
    {
        var me = _w.Me();
        var mob = _w.Monster(-1, new Vector3(1f, 0f, 0f));
        var skill = _w.Learn(me, CombatWorld.Fire);
        _w.Console.SetConsole(skill);
        var keys = _w.Hub.SceneObject.AddComponent<CombatKeys>();
        keys.hub = _w.Hub;
        var K = Lumora.Engine.Input.Key.Alpha1;
        // Nine frames, used up by the steps below as 1, 2, 4 and 2. The skill key goes down,
        // Escape cancels, the key comes up; the key goes down again, the focus is lost, the key
        // comes up, the focus returns; then Space goes down and up.
        _w.Host.Script = new Lumora.Engine.Input.ScriptedInput()
            .Frame(s => s.SetKey(K, true)).Frame(s => s.TapKey(Lumora.Engine.Input.Key.Escape)).Frame(s => s.SetKey(K, false))
            .Frame(s => s.SetKey(K, true)).Frame(s => s.SetFocused(false)).Frame(s => s.SetKey(K, false)).Frame(s => s.SetFocused(true))
            .Frame(s => s.SetKey(Lumora.Engine.Input.Key.Space, true)).Frame(s => s.SetKey(Lumora.Engine.Input.Key.Space, false));

        _w.Step();
        Assert.Same(keys.Held, _w.Console);
        Assert.True(_w.Aim.IsShown);
        _w.Step(2);
        Assert.Null(keys.Held);
        // The key was let go after Escape, and the cooldown still at 0 shows that this release
        // cast nothing.
        Assert.Equal(0f, skill.cooltime);

        _w.Step(4);
        Assert.False(_w.Aim.IsShown);
        Assert.Equal(0f, skill.cooltime);

        _w.Step(2);
        // Space works the attack wheel, and its request goes out on release, which also shows that
        // the two cancelled holds left no wheel stuck.
        Assert.Equal(["0 -1"], _w.Attacks);
        Assert.Empty(_w.Lines);
    }
}
