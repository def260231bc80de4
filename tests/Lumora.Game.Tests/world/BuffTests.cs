/*
 * Follows buffs on fighters in a FightWorld from the cast to their end. A buff lives in two places
 * that end separately: the record, meaning character.buffs and the stats, is trimmed by BuffTimer,
 * while the component and its icon on the bar end as the world is stepped. Tests cast with _w.Now,
 * move time on with Step or Until, and compare record, component and _w.Bar. The numbers given to
 * _w.Buff pick sample buffs, so the expected values depend on that sample data.
 */
using InGame;
using Lumora.Game.Device;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.World;

/// <summary>Buffs landing, renewing and running out: the record's twice-a-second check, the component and the bar.</summary>
public sealed class BuffTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    // buff, local player, seconds after the cast it is still there, and when it is gone
    [InlineData(1, true, 8.95f, 9f)]
    [InlineData(2, true, 9.95f, 10f)]
    [InlineData(3, true, 9.95f, 10f)]
    [InlineData(1, false, 9.95f, 10f)]
    public void The_record_drops_an_own_positive_non_heal_buff_a_second_early_others_at_their_end(short buff, bool local, float kept, float gone)
    {
        Character fighter = local ? _w.Local() : _w.Other(2);
        float cast = _w.Now;
        fighter.ApplyBuff(_w.Buff(buff), 0, 10, cast, false);
        // The time is handed in and the world is not stepped, so the limits are exact. A 10-second
        // buff 1 on the local player is still there at 8.95 and gone at 9; on another player it
        // lasts to 10.
        fighter.BuffTimer(cast + kept);
        Assert.Single(fighter.character!.buffs);
        fighter.BuffTimer(cast + gone);
        Assert.Empty(fighter.character.buffs);
    }

    [Fact]
    public void A_buff_goes_from_the_screen_at_once_and_from_the_stats_within_half_a_second()
    {
        var player = _w.Local();
        float cast = _w.Now;
        player.ApplyBuff(_w.Buff(1), 0, 10, cast, true);
        Assert.Equal(5, player.Character!.additionalAttack);
        Assert.Equal(1, _w.Bar.ShownCount);
        // Fetched while the entry exists, because buffs[0] is gone once the record has dropped it.
        var shown = player.FindBuff(player.Character.buffs[0])!;

        float iconGone = _w.Until(() => _w.Bar.ShownCount == 0) - cast;
        // The world runs 60 steps a second; two frames are allowed for the icon to go.
        Assert.InRange(iconGone, 9f, 9f + 2f / 60f);
        Assert.True(shown.IsGone);
        float statsGone = _w.Until(() => player.Character.additionalAttack == 0) - cast;
        // The record is checked only twice a second, so the stats may keep the bonus up to half a
        // second longer than the icon shows.
        Assert.InRange(statsGone, 9f, 9.5f + 2f / 60f);
        Assert.Empty(player.Character.buffs);
    }

    [Fact]
    public void A_renewed_buff_keeps_one_entry_its_component_and_icon_and_ends_at_the_new_expiry()
    {
        var player = _w.Local();
        float cast = _w.Now;
        player.ApplyBuff(_w.Buff(1), 0, 10, cast, true);
        // Entry, component and icon are held by reference, to prove that the renewal changes them
        // in place and does not make new ones.
        var entry = player.Character!.buffs[0];
        var component = player.FindBuff(entry)!;
        var icon = component.buffed!;
        // 300 steps are five seconds, so the icon's end moves from 9 to 5 + 10 - 1 = 14 seconds
        // after the first cast.
        _w.Step(5 * 60);
        player.ApplyBuff(_w.Buff(1), 0, 10, _w.Now, true);
        Assert.Same(entry, Assert.Single(player.Character.buffs));
        Assert.Same(component, player.FindBuff(entry));
        Assert.Same(icon, component.buffed);
        _w.Step();
        // The own positive buff's veil counts the nine seconds it is shown.
        Assert.Equal(0.9f, icon.cooldown!.FillAmount, 2);
        float gone = _w.Until(() => _w.Bar.ShownCount == 0);
        Assert.InRange(gone - cast, 14f, 14.1f);
    }

    [Fact]
    public void A_buff_renewed_in_its_last_second_shows_its_icon_again()
    {
        var player = _w.Local();
        player.ApplyBuff(_w.Buff(1), 0, 10, _w.Now, true);
        _w.Until(() => _w.Bar.ShownCount == 0);
        // Ten frames are a sixth of a second, less than the record may lag behind the icon. The
        // entry is therefore still there although its icon is gone, which is the state the renewal
        // has to cope with; this relies on no half-second check falling in between.
        _w.Step(10);
        Assert.Single(player.Character!.buffs);
        player.ApplyBuff(_w.Buff(1), 0, 10, _w.Now, true);
        _w.Step();
        Assert.Equal(1, _w.Bar.ShownCount);
        Assert.Equal(5, player.Character.additionalAttack);
    }

    [Fact]
    public void Removing_all_buffs_clears_the_bar_the_components_and_the_stats()
    {
        var player = _w.Local();
        player.ApplyBuff(_w.Buff(1), 0, 10, _w.Now, true);
        player.ApplyBuff(_w.Buff(2), 0, 3, _w.Now, true);
        // Buff 2 runs 3 seconds against the 10 of buff 1, so its icon goes first and the removal
        // then meets one buff that is running and one that has just ended.
        _w.Until(() => _w.Bar.ShownCount == 1);
        player.RemoveBuffs();
        _w.Step();
        Assert.Equal(0, _w.Bar.ShownCount);
        Assert.Empty(_w.Bar.activeBuffs);
        Assert.Empty(player.SceneObject.GetComponents<InGame.Buff>());
        // 0 and 1 are the values without buffs: no extra attack and plain movement speed.
        Assert.Equal((0, 1f), (player.Character!.additionalAttack, player.Character.movementSpeed));
    }

    [Fact]
    public void Another_players_buff_puts_nothing_on_the_bar()
    {
        // A local player is present, so the empty bar below is due to the buff being someone
        // else's.
        _w.Local();
        var other = _w.Other(2);
        other.ApplyBuff(_w.Buff(1), 0, 10, _w.Now, true);
        _w.Step();
        Assert.Equal(0, _w.Bar.ShownCount);
        // The component is still made for the other player; it just has no icon on the bar.
        Assert.NotNull(other.FindBuff(other.Character!.buffs[0]));
    }

    [Fact]
    public void A_revive_stands_the_dead_up_with_10_health_and_leaves_the_living_their_health()
    {
        var player = _w.Local();
        player.Character!.current_health = 0;
        // Health is written directly and Dying sets the state, so the revive has two things to
        // undo: the health and the animation state.
        player.Dying();
        player.ApplyBuff(_w.Buff(6), 0, 3, _w.Now, false);
        Assert.Equal((ushort)10, player.Character.currentHealth);
        Assert.Equal(AnimationStates.Idle, player.animationState);

        var other = _w.Other(2);
        // 80 lies well above the revive's 10, so a revive that set the health regardless would
        // show.
        other.Character!.current_health = 80;
        other.ApplyBuff(_w.Buff(6), 0, 3, _w.Now, false);
        Assert.Equal((ushort)80, other.Character.currentHealth);
        var dead = _w.Other(3);
        dead.Character!.current_health = 0;
        dead.Dying();
        dead.ApplyBuff(_w.Buff(6), 0, 3, _w.Now, false);
        Assert.Equal((ushort)10, dead.Character.currentHealth);
        Assert.Equal(AnimationStates.Idle, dead.animationState);

        // Monsters are left out of the revive: the health stays at 0.
        var mob = _w.Monster(-1);
        mob.character!.current_health = 0;
        mob.ApplyBuff(_w.Buff(6), 0, 3, _w.Now, false);
        Assert.Equal((ushort)0, mob.character.currentHealth);
    }

    [Fact]
    public void The_effect_follows_the_special_effects_setting()
    {
        // Set before the buffs land, so that their effects start out by this setting.
        Settings.instance = new Settings { graphicsSettings = { specialFx = GraphicsStyle.OnlyMe } };
        var player = _w.Local();
        var other = _w.Other(2);
        player.ApplyBuff(_w.Buff(7), 0, 10, _w.Now, false);
        other.ApplyBuff(_w.Buff(7), 0, 10, _w.Now, false);
        var mine = player.FindBuff(player.Character!.buffs[0])!;
        var theirs = other.FindBuff(other.Character!.buffs[0])!;
        // True only if both children of the effect are on. Its negation therefore proves no more
        // than that at least one is off.
        static bool Shown(InGame.Buff b) => b.go!.Transform.GetChild(0).SceneObject.ActiveSelf && b.go.Transform.GetChild(1).SceneObject.ActiveSelf;
        Assert.True(Shown(mine));
        Assert.False(Shown(theirs));
        Assert.Equal(other.Transform.Position.Y + 1f, theirs.go!.Transform.Position.Y, 3);

        global::UI.StaticItems.Instance!.OnSpecialFxToggle.Invoke(GraphicsStyle.All);
        Assert.True(Shown(mine) && Shown(theirs));
        global::UI.StaticItems.Instance.OnSpecialFxToggle.Invoke(GraphicsStyle.None);
        Assert.False(Shown(mine) || Shown(theirs));

        // Once the buff ends, its effect goes and the setting no longer reaches it.
        var effect = theirs.go!;
        // Counted before the removal, so the drop by exactly one shows that the ended buff alone
        // stopped listening.
        int listening = global::UI.StaticItems.Instance.OnSpecialFxToggle.ListenerCount;
        other.RemoveBuffs();
        _w.Step();
        Assert.False(effect.IsAlive);
        Assert.Equal(listening - 1, global::UI.StaticItems.Instance.OnSpecialFxToggle.ListenerCount);
        // The call is made after the other effect is destroyed; the player's own effect must still
        // react to it.
        global::UI.StaticItems.Instance.OnSpecialFxToggle.Invoke(GraphicsStyle.All);
        Assert.True(Shown(mine));
    }

    [Fact]
    public void A_new_map_replaces_the_players_buffs_with_its_own_at_their_highest_level_and_a_respawn_removes_them()
    {
        var player = _w.Local();
        // Not among the map's buffs, so it must be gone after ApplyMapBuffs.
        player.ApplyBuff(_w.Buff(4), 0, 10, _w.Now, true);
        var map = new Map { id = 9 };
        map.buffs.Add(_w.Buff(2));
        // A null entry is skipped: two buffs come out of three entries, in the map's order.
        map.buffs.Add(null);
        map.buffs.Add(_w.Buff(1));
        player.ApplyMapBuffs(map);
        var r = player.Character!;
        Assert.Equal(new short[] { 2, 1 }, r.buffs.Select(b => b.buff!.id));
        Assert.Equal((byte)1, r.buffs[0].level);
        Assert.Equal(_w.Now + 10f, r.buffs[1].time, 3);
        Assert.Equal(Model.PlayerStatus.None, r.playerStatus);
        // The slowing buff at its second level drags the attack speed to the floor.
        Assert.Equal((5, InGame.Character.MinAttackSpeed), (r.additionalAttack, r.attackSpeed));

        player.Respawn();
        Assert.Empty(r.buffs);
        Assert.Equal(0, r.additionalAttack);
    }
}
