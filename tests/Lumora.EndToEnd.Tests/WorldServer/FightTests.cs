/*
 * Plays whole fights through real client connections, while game time passes only in calls to
 * Ticks or World.Tick. A test places characters beside a monster, logs them in with Enter, sends
 * requests and then ticks until blows land or timers run out. Results are checked from two sides:
 * the messages a client received, and the state held by the world or the database. Refused
 * requests are read from World.Refusals. Forget is called on a client before waiting for a message
 * of a kind it has already received, so that an old one cannot satisfy the wait.
 */
using System.Numerics;
using Lumora.LocalServer;
using Lumora.LocalServer.World;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.WorldServer;

/// <summary>Fights over loopback against a world that moves only when the test ticks it.</summary>
public sealed class FightTests : IDisposable
{
    /// <summary>
    /// These are ids of monsters in the sample world. Zero is a real monster here, not a mark for
    /// none, and player ids go through the same attack message.
    /// </summary>
    private const int Crab = -1, OtherCrab = 0, Gull = -2;
    private static readonly Vector3 Near = new(1, 0, 0);

    /// <summary>
    /// xUnit creates a new instance of this class for each test, so dead monsters, drops,
    /// experience and refusals do not carry over from one test to the next.
    /// </summary>
    private readonly FightStackFixture _f = new();
    private readonly IDisposable _items;

    public FightTests() => _items = RawWorldClient.ReadItemsWith(_f.Stack);

    public void Dispose()
    {
        // The item reader was set up from the stack, so it is released before the stack goes.
        _items.Dispose();
        _f.Dispose();
    }

    private LocalWorld World => _f.World;

    /// <summary>Logs in and waits until the world holds the character.</summary>
    private RawWorldClient Enter((int Id, string Uuid) who)
    {
        var c = RawWorldClient.Enter(_f.Stack, who);
        // Login runs beside the test thread, so the world may not hold the character yet when the
        // client returns. Acting earlier would make World.Condition null in the tests that read
        // its Value.
        Assert.True(GameServer.WaitFor(() => World.Condition(who.Id) != null, TimeSpan.FromSeconds(5)), "not in the world");
        return c;
    }

    private void AskEmpty(RawWorldClient c, byte id)
    {
        // The count is read before sending; read afterwards, it could already include this
        // decision and the wait would run out. The wait accepts any new decision, so no other
        // client should be asking at the same moment.
        int before = World.Decisions;
        c.SendEmpty(id);
        Assert.True(GameServer.WaitFor(() => World.Decisions > before, TimeSpan.FromSeconds(5)), "the world did not decide message " + id);
    }

    private void Ticks(double seconds, float step = 0.1f)
    {
        // Ticks(0.5) makes five ticks of 0.1 s. The small margin stops a sum that lands just under
        // the target from adding one more. A length that is no multiple of the step is rounded up
        // to a whole tick.
        for (double t = 0; t < seconds - 1e-6; t += step) World.Tick(step);
    }

    private static List<T> Read<T>(RawWorldClient c, byte id, Func<DataStreamReader, T> read) => c.All(m => m.Id == id).Select(m => read(m.Reader())).ToList();

    private static HitMessage Hit(Received m, int ownId) => new(m.Reader(), ownId);

    /// <summary>Attacks the monster until the server reports its death; the number of attacks.</summary>
    private int KillIt(RawWorldClient c, int monster)
    {
        // Blows may miss, so the number of attacks varies; the limit of 60 turns a monster that
        // cannot be killed into a failure instead of an endless loop.
        for (int n = 1; n <= 60; n++)
        {
            c.Ask(World, MessageTypes.attack, new ByteIntMessage((byte)(n % 2), monster));
            // The blow lands partway through the attack clip, 0.4 s in for the knight's first one,
            // so half a second lets it land before the death check.
            Ticks(0.5);
            if (World.Condition(monster)?.Dead != true) continue;
            // Death is read straight from the world, but its messages still have to cross the
            // connection, so the client is given time to receive them before callers inspect what
            // arrived.
            c.Wait(m => m.Id == MessageTypes.kill && new IntMessage(m.Reader()).value == monster);
            // The drops go out after the death notice.
            Assert.True(c.Until(all => all.Count(m => m.Id == MessageTypes.drop) >= 3), "no drops");
            return n;
        }
        throw new Xunit.Sdk.XunitException("the monster did not die");
    }

    [Fact]
    public void Attacking_a_crab_until_it_dies_lands_hits_and_earns_experience_gold_a_streak_and_drops_owned_by_the_killer()
    {
        // The default experience is level 20, too far above a level 3 crab for it to start the
        // fight, so the player strikes first.
        var who = _f.Beside(Crab, Near);
        using var c = Enter(who);
        c.WaitFor(MessageTypes.initmob);
        var before = World.Condition(who.Id)!.Value;

        int attacks = KillIt(c, Crab);

        // Each attack is answered after its clip's hit point by a hit or a miss on the crab; the last hit takes it to 0.
        var hits = c.All(m => m.Id == MessageTypes.hit).Select(m => Hit(m, who.Id)).Where(h => h.id == Crab).ToList();
        var misses = Read(c, MessageTypes.miss, r => new IntMessage(r).value);
        // The crab fights back, and its misses name the player, so only misses on the crab are
        // counted. The sum shows that no attack went unanswered or was answered twice.
        Assert.Equal(attacks, hits.Count + misses.Count(id => id == Crab));
        Assert.All(hits, h => Assert.True(h.damage >= 1));
        Assert.Equal(0, hits[^1].current_health);
        // Comparing with the sorted list shows that the crab's health never rises between hits.
        Assert.True(hits.Select(h => h.current_health).SequenceEqual(hits.Select(h => h.current_health).OrderByDescending(x => x)));

        // The reward: experience (level 20 is not raised by one crab), gold, the streak notice, kept in the database.
        var exp = c.WaitFor(MessageTypes.exp);
        // The message carries the new total, not the gain, so the experience from before the fight
        // is taken off.
        int gained = new IntMessage(exp.Reader()).value - before.Exp;
        Assert.Equal(Progression.ExpFor(3), gained);
        int gold = new IntMessage(c.WaitFor(MessageTypes.gold).Reader()).value;
        Assert.InRange(gold, 6, 9);
        Assert.NotNull(c.Wait(m => m.Id == MessageTypes.killer));
        var row = _f.Stack.Accounts.Character(who.Id)!;
        Assert.Equal((long)(before.Exp + gained), (long)row["exp"]!);
        // The gold message and the stored row agree, so the message too carries a total; the
        // character is new, which is why the total can be held to 6 to 9.
        Assert.Equal(gold, (long)row["gold"]!);

        // Three drops at the crab, owned by the killer; the crab no longer moves and comes back after its respawn time.
        var drops = c.All(m => m.Id == MessageTypes.drop).Select(m => new DropMessage(m.Reader())).ToList();
        // The order is that of the loot records in the fixture, each with a chance of 1.
        Assert.Equal(new short[] { 14, 23, 22 }, drops.Select(d => d.characterEquipment.equipment_id));
        Assert.All(drops, d => Assert.Equal(who.Id, d.owner));
        Assert.Equal(3, World.Loots.Count);
        // The client already holds the crab's first initmob from logging in; without forgetting
        // it, the wait below would pass even if the crab never came back.
        c.Forget();
        Ticks(LocalWorld.MonsterRespawnSeconds + 0.2);
        var back = c.Wait(m => m.Id == MessageTypes.initmob);
        var fresh = new InitMobMessage(back!.Reader());
        Assert.Equal((Crab, false), (fresh.id, fresh.isNotFirst));
        Assert.True(fresh.hp > 0);
    }

    [Fact]
    public void Attacks_out_of_reach_on_players_or_on_a_dead_monster_are_refused_and_answered_with_nothing()
    {
        var who = _f.Beside(Crab, new Vector3(6, 0, 0));
        using var c = Enter(who);
        c.WaitFor(MessageTypes.initmob);
        c.Ask(World, MessageTypes.attack, new ByteIntMessage(0, Crab));
        c.Ask(World, MessageTypes.attack, new ByteIntMessage(0, who.Id));
        c.Ask(World, MessageTypes.attack, new ByteIntMessage(0, -99));
        // The second of ticks gives a wrongly accepted attack time to land, so that finding no hit
        // or miss means something.
        Ticks(1);
        Assert.Null(c.First(m => m.Id is MessageTypes.hit or MessageTypes.miss));
        // The list is shared by all players. The colon belongs to the prefix, otherwise id 1 would
        // also match entries of id 12.
        var refusals = World.Refusals.Where(r => r.StartsWith(who.Id + ":", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, refusals.Count);
        Assert.Contains("out of reach", refusals[0]);
        Assert.Contains("players", refusals[1]);
        Assert.Contains("no such monster", refusals[2]);

        // The first character stands too far away to kill anything, so a second one, beside
        // another crab, supplies the dead monster.
        var killer = _f.Beside(OtherCrab, Near);
        using var k = Enter(killer);
        KillIt(k, OtherCrab);
        k.Forget();
        k.Ask(World, MessageTypes.attack, new ByteIntMessage(0, OtherCrab));
        Ticks(1);
        Assert.Null(k.First(m => m.Id is MessageTypes.hit or MessageTypes.miss));
        // A dead monster keeps its id until it respawns, so the reason differs from the one for an
        // unknown id.
        Assert.Contains(World.Refusals, r => r == killer.Id + ": attack on 0: already dead");
    }

    [Fact]
    public void Drops_are_the_killers_for_ten_seconds_then_anyones_and_pick_ups_are_answered_with_24_and_the_owned_item()
    {
        var killer = _f.Beside(Crab, Near);
        // The two stand on opposite sides of the crab, one unit away each, so both can reach the
        // drops and ownership alone decides.
        var stranger = _f.Beside(Crab, new Vector3(-1, 0, 0));
        using var k = Enter(killer);
        using var s = Enter(stranger);
        KillIt(k, Crab);
        // A pick-up names the id of the single drop, not its item number. The three drops have
        // different item numbers, so these can serve as keys.
        var drops = k.All(m => m.Id == MessageTypes.drop).Select(m => new DropMessage(m.Reader())).ToDictionary(d => d.characterEquipment.equipment_id, d => d.characterEquipment.id);

        // The stranger is refused the potion before 10 s, and nothing changes.
        s.Ask(World, MessageTypes.loot, new IntMessage(drops[14]));
        Assert.Contains(World.Refusals, r => r == stranger.Id + ": loot " + drops[14] + ": NotOwner");
        Assert.Equal(3, World.Loots.Count);

        // The killer takes the gold: 4 coins a piece, no owned item; everyone on the map hears the drop go.
        int goldBefore = World.Condition(killer.Id)!.Value.Gold;
        k.Ask(World, MessageTypes.loot, new IntMessage(drops[23]));
        // The earlier figure was read after the kill, so the gold earned by the kill itself is not
        // counted here.
        Assert.Equal(goldBefore + 3 * 4, World.Condition(killer.Id)!.Value.Gold);
        Assert.NotNull(s.Wait(m => m.Id == MessageTypes.destroydrop && new IntMessage(m.Reader()).value == drops[23]));

        // The box gives its power-up (record 1, value 2) to everyone who sees the killer, and it runs out.
        k.Ask(World, MessageTypes.loot, new IntMessage(drops[22]));
        var up = new ByteIntMessage(s.Wait(m => m.Id == MessageTypes.powerup)!.Reader());
        Assert.Equal((2, killer.Id), (up.byte1, up.int1));

        // After 10 s the stranger may take the potion: 24 to the map, 26 with the new owned item to the taker.
        Ticks(LootRules.OwnerSeconds);
        // Ten seconds have passed since the drops fell: ownership has ended, but the 30 s after
        // which a drop is gone have not.
        s.Ask(World, MessageTypes.loot, new IntMessage(drops[14]));
        var owned = new EquipmentMessage(s.WaitFor(MessageTypes.updateequip).Reader());
        Assert.Equal((short)14, owned.characterEquipment.equipment_id);
        Assert.Equal(1, owned.characterEquipment.quantity);
        // The id in the message is that of the stored item, so looking it up in the database shows
        // that the client was told about a real row.
        Assert.Equal((short)14, _f.Stack.Accounts.Items.Item(stranger.Id, owned.characterEquipment.id)!.EquipmentId);
        Assert.NotNull(k.Wait(m => m.Id == MessageTypes.destroydrop && new IntMessage(m.Reader()).value == drops[14]));
        Assert.Empty(World.Loots);
        // A drop that was taken is refused with the same reason as one that has expired.
        k.Ask(World, MessageTypes.loot, new IntMessage(drops[14]));
        Assert.Contains(World.Refusals, r => r == killer.Id + ": loot " + drops[14] + ": Gone");

        Ticks(WorldRules.DefaultPowerUpSeconds);
        // The end of a power-up is sent as the same message with the value 0.
        Assert.NotNull(s.Wait(m => m.Id == MessageTypes.powerup && new ByteIntMessage(m.Reader()).byte1 == 0));
    }

    [Fact]
    public void A_pick_up_from_too_far_or_into_a_full_backpack_is_refused_and_the_drop_stays()
    {
        var killer = _f.Beside(Crab, Near);
        // No backpack pages: no room for anything.
        _f.Stack.Accounts.Database.Write((c, tx) =>
        {
            // The size is changed before the character logs in, so it enters the world with no
            // room.
            using var update = Lumora.LocalServer.Storage.LocalDatabase.Command(c, tx, "UPDATE characters SET backpack_size = 0 WHERE id = $id;", ("$id", killer.Id));
            return update.ExecuteNonQuery();
        });
        using var k = Enter(killer);
        KillIt(k, Crab);
        var potion = k.All(m => m.Id == MessageTypes.drop).Select(m => new DropMessage(m.Reader())).Single(d => d.characterEquipment.equipment_id == 14);
        k.Ask(World, MessageTypes.loot, new IntMessage(potion.characterEquipment.id));
        Assert.Contains(World.Refusals, r => r.EndsWith(": BackpackFull", StringComparison.Ordinal));
        Assert.Null(k.First(m => m.Id is MessageTypes.updateequip or MessageTypes.destroydrop));

        var far = _f.Beside(Gull, Near);
        using var f = Enter(far);
        // Letting the ownership run out leaves distance as the only reason to refuse; before that,
        // the second player would also be no owner.
        Ticks(LootRules.OwnerSeconds);
        f.Ask(World, MessageTypes.loot, new IntMessage(potion.characterEquipment.id));
        Assert.Contains(World.Refusals, r => r == far.Id + ": loot " + potion.characterEquipment.id + ": TooFar");
        // Neither refusal removed anything: the potion still lies there with the gold and the box.
        Assert.Equal(3, World.Loots.Count);
    }

    /// <summary>A hit or a miss on the crab (the crab's own blows on the player do not count).</summary>
    private static bool OnCrab(Received m)
        => (m.Id == MessageTypes.hit || m.Id == MessageTypes.miss) && BinaryPrimitivesId(m) == Crab;

    /// <summary>
    /// Hit and miss both begin with the id of the one struck, so the first four bytes identify the
    /// target without decoding either message in full.
    /// </summary>
    private static int BinaryPrimitivesId(Received m) => System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(m.Payload);

    [Fact]
    public void A_skill_costs_mana_and_is_refused_while_it_cools_down_then_taken_again()
    {
        var who = _f.Beside(Crab, Near);
        using var c = Enter(who);
        var full = World.Condition(who.Id)!.Value;
        var strike = new SkillMessage(1, [Crab], FightStackFixture.StrikeSkill);

        c.Ask(World, MessageTypes.skill, strike);
        var regen = new UpdateMessage(c.WaitFor(MessageTypes.regen).Reader());
        // No tick has run since the full mana was read, so nothing can have been regained and the
        // difference is exactly the cost.
        Assert.Equal(full.Mana - SkillRules.ManaCost(0, 1), regen.current_mp);
        Ticks(0.5);
        Assert.NotNull(c.Wait(OnCrab));

        c.Forget();
        // The strike was made 0.5 s ago, so 4 s more make 4.5 of the 5 s cooldown and it must be
        // refused. The later 0.5 s and 1 s bring it to 6 s, when it is taken again.
        Ticks(FightStackFixture.StrikeCooldown - 1);
        c.Ask(World, MessageTypes.skill, strike);
        Assert.Contains(World.Refusals, r => r == who.Id + ": skill 1: cooling down");
        Ticks(0.5);
        // No regen message also shows that a refused skill takes no mana.
        Assert.Null(c.First(m => m.Id == MessageTypes.regen || OnCrab(m)));

        Ticks(1);
        c.Ask(World, MessageTypes.skill, strike);
        Assert.NotNull(c.Wait(m => m.Id == MessageTypes.regen));
        // A skill the class does not know is refused.
        c.Ask(World, MessageTypes.skill, new SkillMessage(1, [Crab], 9));
        Assert.Contains(World.Refusals, r => r == who.Id + ": skill 9: not known");
    }

    [Fact]
    public void A_buff_skill_applies_its_buff_to_the_caster_and_the_buff_runs_out_after_its_time()
    {
        // The caster stands well away from the crab and names no target, since the buff goes to
        // the caster.
        var who = _f.Beside(Crab, new Vector3(8, 0, 0));
        using var c = Enter(who);
        c.Ask(World, MessageTypes.skill, new SkillMessage(0, [], FightStackFixture.GuardSkill));
        var buff = new CharacterApplyBuff(c.WaitFor(MessageTypes.applybuff).Reader());
        Assert.Equal((FightStackFixture.GuardBuff, FightStackFixture.GuardTtl, who.Id), ((short)buff.buffId, buff.myTTl, buff.id));
        Assert.Single(World.BuffsOf(who.Id));

        // Renewed in its last second, it runs its whole time again rather than stacking.
        Ticks(FightStackFixture.GuardTtl - 0.5);
        // At 2.5 s of 3 the buff is cast again and its time starts over. One second later about 2
        // s are left; adding the times would have left 2.5, and stacking would have shown two
        // buffs.
        c.Ask(World, MessageTypes.skill, new SkillMessage(0, [], FightStackFixture.GuardSkill));
        Ticks(1);
        var left = Assert.Single(World.BuffsOf(who.Id));
        Assert.InRange(left.Left, FightStackFixture.GuardTtl - 1.05, FightStackFixture.GuardTtl - 0.95);
        Ticks(FightStackFixture.GuardTtl);
        Assert.Empty(World.BuffsOf(who.Id));
    }

    [Fact]
    public void An_aggressive_monster_kills_a_weak_player_who_respawns_at_the_town_entry_at_full_health()
    {
        // No experience means level 1, low enough for the crab to start the fight without being
        // attacked.
        var who = _f.Beside(Crab, Near, exp: 0);
        using var c = Enter(who);
        c.WaitFor(MessageTypes.initmob);
        var full = World.Condition(who.Id)!.Value;

        // A level-1 player beside a crab: the crab starts the fight and strikes at its pace until the player dies.
        for (int i = 0; i < 600 && !World.Condition(who.Id)!.Value.Dead; i++) World.Tick(0.1f);
        // The loop above stops after 600 ticks, one minute of game time, so a crab that does not
        // attack fails here.
        Assert.True(World.Condition(who.Id)!.Value.Dead);
        c.Wait(m => m.Id == MessageTypes.kill && new IntMessage(m.Reader()).value == who.Id);
        var blows = c.All(m => m.Id == MessageTypes.attack).Select(m => new ByteIntIntMessage(m.Reader())).ToList();
        Assert.All(blows, b => Assert.Equal(who.Id, b.int1));
        Assert.Contains(blows, b => b.int2 == Crab);
        var hits = c.All(m => m.Id == MessageTypes.hit).Select(m => Hit(m, who.Id)).Where(h => h.id == who.Id).ToList();
        Assert.Equal(0, hits[^1].current_health);
        // A blow may miss, so there can be fewer hits than blows but not more. At least two blows
        // show that the crab goes on striking.
        Assert.True(blows.Count >= 2 && hits.Count <= blows.Count, blows.Count + " blows, " + hits.Count + " hits");

        // Dead players cannot attack; the respawn answers 5 and the teleport to the entry, with full health.
        c.Ask(World, MessageTypes.attack, new ByteIntMessage(0, Crab));
        Assert.Contains(World.Refusals, r => r == who.Id + ": attack on -1: the attacker is dead");
        c.Forget();
        AskEmpty(c, MessageTypes.respawn);
        Assert.Equal(who.Id, new IntMessage(c.WaitFor(MessageTypes.respawn).Reader()).value);
        var to = new TeleportMessage(c.WaitFor(MessageTypes.teleport).Reader());
        // The town entry lies near the origin of the map, so a short vector means arrival there.
        Assert.True(to.ToVector3().Length() < 2, to.ToVector3().ToString());
        var now = World.Condition(who.Id)!.Value;
        // The values to match were read on entering, before the first tick and so before any
        // damage.
        Assert.Equal((full.Health, full.Mana, false), (now.Health, now.Mana, now.Dead));
        // A second respawn of a living player is refused.
        AskEmpty(c, MessageTypes.respawn);
        Assert.Contains(World.Refusals, r => r == who.Id + ": respawn: not dead");
    }

    [Fact]
    public void A_back_card_takes_a_fallen_player_back_to_where_it_fell_once()
    {
        const short BackCard = 58;
        // Two cards are given so that the last step can try again with a card that still exists.
        var who = _f.Beside(Crab, Near, exp: 0);
        var first = _f.Stack.Accounts.Items.Give(who.Id, BackCard)!;
        var second = _f.Stack.Accounts.Items.Give(who.Id, BackCard)!;
        using var c = Enter(who);
        // Not fallen yet: refused with the back point's reason, the card kept.
        c.Ask(World, MessageTypes.use, new ShortIntMessage(BackCard, first.Id));
        // Reason 2 stands for having no point to go back to. It is expected both here, before any
        // fall, and after the point has been used.
        Assert.Equal(2, new ByteShortMessage(c.WaitFor(MessageTypes.noteleport).Reader()).byte1);
        Assert.NotNull(_f.Stack.Accounts.Items.Item(who.Id, first.Id));

        for (int i = 0; i < 600 && !World.Condition(who.Id)!.Value.Dead; i++) World.Tick(0.1f);
        Assert.True(World.Condition(who.Id)!.Value.Dead);
        // The respawn moves the player to the entry, away from the place of death, so that the
        // card has somewhere to take it back to.
        AskEmpty(c, MessageTypes.respawn);
        c.WaitFor(MessageTypes.teleport);
        c.Forget();
        c.Ask(World, MessageTypes.use, new ShortIntMessage(BackCard, first.Id));
        Assert.Equal(first.Id, new IntMessage(c.WaitFor(MessageTypes.use).Reader()).value);
        var back = new TeleportMessage(c.WaitFor(MessageTypes.teleport).Reader());
        // The entry is near the origin and the player fell beside the crab, so a clear distance
        // from the origin tells the two places apart.
        Assert.True(back.ToVector3().Length() > 0.5f, "not taken back: " + back.ToVector3());
        Assert.Null(_f.Stack.Accounts.Items.Item(who.Id, first.Id));
        // Once per fall.
        c.Forget();
        c.Ask(World, MessageTypes.use, new ShortIntMessage(BackCard, second.Id));
        // The first card used up the back point, so the second is refused and, as nothing was done
        // for it, kept.
        Assert.Equal(2, new ByteShortMessage(c.WaitFor(MessageTypes.noteleport).Reader()).byte1);
        Assert.NotNull(_f.Stack.Accounts.Items.Item(who.Id, second.Id));
    }

    [Fact]
    public void A_kill_that_crosses_a_level_sends_the_level_up_to_everyone_and_refills_health_and_mana()
    {
        // A crab is worth 100 experience, so starting 50 below the end of level 20 finishes 50
        // into level 21.
        var who = _f.Beside(Crab, Near, exp: Character.MaxExp(20) - 50);
        var watcher = _f.Beside(Crab, new Vector3(-1, 0, 0));
        using var c = Enter(who);
        using var w = Enter(watcher);
        KillIt(c, Crab);
        var up = new IntIntMessage(w.Wait(m => m.Id == MessageTypes.levelup)!.Reader());
        Assert.Equal((who.Id, Character.MaxExp(20) + 50), (up.int1, up.int2));
        Assert.NotNull(c.Wait(m => m.Id == MessageTypes.levelup));
        // The level-up message already carries the new total, and no separate experience message
        // is sent for the same kill.
        Assert.Null(c.First(m => m.Id == MessageTypes.exp));
        var now = World.Condition(who.Id)!.Value;
        // The expected values are worked out for level 21, so a refill to the level 20 maximum
        // would fail.
        var full = Combat.Player(World.Catalogue.Rules.Hero(1), 21);
        Assert.Equal((21, (int)full.MaxHealth, (int)full.MaxMana), (now.Level, now.Health, now.Mana));
        Assert.Equal(Character.MaxExp(20) + 50, (long)_f.Stack.Accounts.Character(who.Id)!["exp"]!);
    }

    [Fact]
    public void The_sample_staff_character_is_served_as_staff_seen_as_staff_and_alone_takes_spectator_orders()
    {
        int staffId = _f.Stack.Accounts.EnsureStaff();
        // A second call returns the same character instead of creating another.
        Assert.Equal(staffId, _f.Stack.Accounts.EnsureStaff());
        Assert.True((bool)_f.Stack.Accounts.Character(staffId)!["isGm"]!);
        var account = _f.Stack.Accounts.Login(Lumora.LocalServer.Http.LocalAccounts.StaffLoginType, Lumora.LocalServer.Http.LocalAccounts.StaffLoginId, null, null);
        var player = _f.Beside(Gull, new Vector3(10, 0, 0));
        Assert.False((bool)_f.Stack.Accounts.Character(player.Id)!["isGm"]!);
        // The player enters first, so it is already on the map to be told when the staff character
        // arrives.
        using var p = Enter(player);
        using var staff = Enter((staffId, account.Uuid));

        var seen = p.Wait(m => m.Id == MessageTypes.init && new InitReceivedMessage(m.Reader()).id == staffId)!;
        Assert.True(new InitReceivedMessage(seen.Reader()).initGeneralMessage.isGm);
        Assert.True(World.StaffOrder(staffId, StaffCommand.Follow, player.Id));
        // The order goes to the staff client itself, with the follow command as 1 and the target's
        // id written as text.
        var order = new ByteStringMessage(staff.WaitFor(MessageTypes.gmmovement).Reader());
        Assert.Equal(((byte)1, player.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)), (order.byte1, order.string1));
        // The same order with the roles exchanged is turned down because the player is not staff,
        // and nothing is sent to its client.
        Assert.False(World.StaffOrder(player.Id, StaffCommand.Follow, staffId));
        Assert.Null(p.First(m => m.Id == MessageTypes.gmmovement));
    }
}
