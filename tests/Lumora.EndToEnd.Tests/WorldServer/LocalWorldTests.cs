using System.Numerics;
using Lumora.LocalServer.World;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.WorldServer;

public sealed class LocalWorldTests(WorldStackFixture fixture) : IClassFixture<WorldStackFixture>, IDisposable
{
    // Bots wear items; reading their entries needs the catalogue, as the client's install gives it.
    private readonly IDisposable _items = RawWorldClient.ReadItemsWith(fixture.Stack);

    public void Dispose() => _items.Dispose();

    private static readonly Vector3 TownEntry = Vector3.Zero;

    private static MovementMessage Batch(Received m) => new(m.Reader());

    private static List<MovementMessage> Batches(RawWorldClient c) => c.All(m => m.Id == MessageTypes.walk).Select(Batch).ToList();

    /// <summary>Lets real time pass by the server's own cadence: waits for <paramref name="n"/> more batches.</summary>
    private static void Rounds(RawWorldClient c, int n = 2)
    {
        int start = c.All(m => m.Id == MessageTypes.walk).Count;
        Assert.True(c.Until(all => all.Count(m => m.Id == MessageTypes.walk) >= start + n), "no batches");
    }

    private static Received? TeleportOf(RawWorldClient c, int id)
        => c.First(m => m.Id == MessageTypes.teleport && new TeleportMessage(m.Reader()).id == id);

    [Fact]
    public void After_ready_the_bots_and_monsters_of_the_map_spawn_and_batches_come_every_100_ms_numbered_up_from_1()
    {
        using var c = RawWorldClient.Enter(fixture.Stack, fixture.Character());
        Assert.True(c.Until(all => all.Count(m => m.Id == MessageTypes.walk) >= 12, 5));
        // A monster rests 1-3 s after it spawns, so a fresh world's first monster steps may come later than the bots'.
        Assert.True(c.Until(all => all.Any(m => m.Id == MessageTypes.walk && Batch(m).moves.Any(v => v.moveMessage.id <= 0 && !v.isRun)), 10), "no monster walked");

        // Town: two bots (message 0) and the three monster spawn points (105), all inside the town.
        var players = c.All(m => m.Id == MessageTypes.init).Select(m => new InitReceivedMessage(m.Reader())).ToList();
        var bots = players.Where(p => p.id > LocalWorld.BotIdBase).ToList();
        Assert.Equal(LocalWorld.DefaultBotsPerMap, bots.Count);
        Assert.All(bots, b => Assert.InRange(b.reinitMessage.position.x, -50, 50));
        // Each wears its class's items (the Rogue its pet too); a weapon reads back as a weapon with its upgrade level.
        Assert.All(bots, b => Assert.Equal(b.initGeneralMessage.hero_id == Lumora.ContentBuilder.SamplePets.OwnerClass ? 5 : 4, b.initEquipMessage.equipments.Count));
        Assert.Contains(bots, b => b.initEquipMessage.equipments.OfType<Model.CharacterEquipmentWeapon>().Any(w => w.level > 0));
        Assert.All(bots, b => Assert.All(b.initEquipMessage.equipments, e => Assert.True(e.isEquiped)));
        var mobs = c.All(m => m.Id == MessageTypes.initmob).Select(m => new InitMobMessage(m.Reader())).ToList();
        Assert.Equal(new short[] { 1, 1, 2 }, mobs.Select(m => m.mob_id).OrderBy(i => i));
        // Each roams within its radius of its spawn point: (20, 20), (24, 18) and (26, 30).
        Assert.All(mobs, m => Assert.True(m.id <= 0 && Vector3.Distance(m.GetPosition(), new Vector3(22, 0, 22)) < 9 + LocalWorld.MobRoamRadius + 0.5f));
        // Every spawn comes before the first batch.
        var all = c.All();
        int firstBatch = all.FindIndex(m => m.Id == MessageTypes.walk);
        Assert.True(all.FindLastIndex(m => m.Id is MessageTypes.init or MessageTypes.initmob) < firstBatch);

        var batches = c.All(m => m.Id == MessageTypes.walk);
        var steps = batches.Select(m => Batch(m).currentStep).Distinct().ToList();
        Assert.Equal(Enumerable.Range(1, steps.Count).Select(i => (short)i), steps);
        double span = batches[^1].At - batches[0].At;
        Assert.InRange(span / (batches.Count - 1), 0.07, 0.2);

        // The roamers move: the bots' and monsters' ids appear in the batches, at points inside the town. A bot rests
        // up to three seconds between its walks, so the batches are read until one walks.
        bool BotWalked(List<Received> all) => all.Where(m => m.Id == MessageTypes.walk).SelectMany(m => Batch(m).moves).Any(m => m.moveMessage.id > LocalWorld.BotIdBase && m.isRun);
        Assert.True(c.Until(BotWalked, 5), "no bot walked");
        var moved = c.All(m => m.Id == MessageTypes.walk).SelectMany(m => Batch(m).moves).ToList();
        Assert.Contains(moved, m => m.moveMessage.id > LocalWorld.BotIdBase && m.isRun);
        Assert.Contains(moved, m => m.moveMessage.id <= 0 && !m.isRun);
        Assert.All(moved, m => Assert.InRange(m.moveMessage.x, -50, 50));
    }

    [Fact]
    public void A_batch_number_wraps_past_32767_to_minus_32767_never_minus_32768()
    {
        var f = new WorldFighter { Id = 1, Kind = FighterKind.Player, Step = 32766 };
        Assert.Equal(new short[] { 32767, -32767, -32766 }, new[] { f.NextStep(), f.NextStep(), f.NextStep() });
    }

    public static TheoryData<string, Vector3, float, bool, bool> Reports => new()
    {
        // name, reported point (from the start at the origin), w, wait for the cadence first, corrected
        { "a running step", new Vector3(0.6f, 0, 0), 0.1f, true, false },
        { "a long stop then a step", new Vector3(0.5f, 0, 0.5f), 0.5f, true, false },
        { "a jump of 5 units", new Vector3(5, 0, 0), 0.1f, true, true },
        { "a claimed long movement time", new Vector3(3, 0, 0), 10f, true, true },
        { "floating above the ground", new Vector3(0.3f, 2.5f, 0), 0.1f, true, true },
        { "not a number", new Vector3(float.NaN, 0, 0), 0.1f, true, true },
        { "right after another report", new Vector3(0.2f, 0, 0), 0.1f, false, true },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void A_position_report_is_kept_or_corrected_with_a_teleport_to_the_last_good_place(string name, Vector3 at, float w, bool spaced, bool corrected)
    {
        var character = fixture.Character(TownEntry);
        using var c = RawWorldClient.Enter(fixture.Stack, character);
        var entered = System.Diagnostics.Stopwatch.StartNew();
        Rounds(c);
        // After a stall two batches can come close together: the first report still keeps its spacing from the entry.
        var left = TimeSpan.FromSeconds(2 * LocalWorld.MinReportSpacing) - entered.Elapsed;
        if (left > TimeSpan.Zero) Thread.Sleep(left);
        if (!spaced) c.Report(new Vector3(0.1f, 0, 0));
        c.Report(at, w);
        Rounds(c, 3);

        var teleport = TeleportOf(c, character.Id);
        Assert.True(corrected == (teleport != null), name);
        var kept = fixture.Stack.Game.World!.Snapshot().Single(f => f.Id == character.Id).Position;
        if (corrected)
        {
            var back = new TeleportMessage(teleport!.Reader());
            Assert.True(Vector3.Distance(back.ToVector3(), kept) < 0.01f, name);
            Assert.True(Vector3.Distance(kept, at) > 0.05f || float.IsNaN(at.X), name);
        }
        else
        {
            Assert.Equal(at, kept);
        }
    }

    public static TheoryData<string, Vector3, int, byte, short, byte, byte, short> Portals => new()
    {
        // name, standing at, experience, portal index, map id sent, answer, reason, map id answered
        { "in reach, level 5", new Vector3(39, 0, 0), 8100, 0, 1, MessageTypes.teleport, 0, 0 },
        { "in reach, level 1", new Vector3(39, 0, 0), 0, 0, 1, MessageTypes.noteleport, (byte)PortalRefusal.General, 2 },
        { "too far", new Vector3(30, 0, 0), 8100, 0, 1, MessageTypes.noteleport, (byte)PortalRefusal.NotValid, 2 },
        { "to a withdrawn map", new Vector3(-39, 0, 0), 8100, 1, 1, MessageTypes.noteleport, (byte)PortalRefusal.NotValid, 3 },
        { "from another map than its own", new Vector3(39, 0, 0), 8100, 0, 2, MessageTypes.noteleport, (byte)PortalRefusal.NotValid, 2 },
        { "an index the map lacks", new Vector3(39, 0, 0), 8100, 7, 1, MessageTypes.noteleport, (byte)PortalRefusal.NotValid, 1 },
    };

    [Theory]
    [MemberData(nameof(Portals))]
    public void A_portal_request_is_answered_with_the_teleport_or_the_refusal_and_its_reason(
        string name, Vector3 at, int exp, byte index, short mapId, byte answer, byte reason, short answeredMap)
    {
        var character = fixture.Character(at, exp: exp);
        using var c = RawWorldClient.Enter(fixture.Stack, character);
        Rounds(c, 1);
        c.Send(MessageTypes.map, new ByteShortMessage(index, mapId));
        var got = c.Wait(m => m.Id is MessageTypes.teleport or MessageTypes.noteleport)!;
        Assert.True(answer == got.Id, name);
        if (answer == MessageTypes.noteleport)
        {
            var no = new ByteShortMessage(got.Reader());
            Assert.Equal((reason, answeredMap), (no.byte1, no.short1));
            Assert.Equal(1, fixture.Stack.Accounts.Place(character.Id)!.Value.MapId);
            return;
        }

        // The cave's portal back stands at x 1970; the traveller is put 3 units inward, on the cave's mesh.
        var to = new TeleportMessage(got.Reader());
        Assert.Equal(character.Id, to.id);
        Assert.True(Vector3.Distance(to.ToVector3(), new Vector3(1973, 0, 0)) < 0.5f, to.ToVector3().ToString());
        // The town's fighters go before the teleport, the cave's come after it.
        Assert.True(c.Until(seen => seen.SkipWhile(m => m != got).Count(m => m.Id == MessageTypes.initmob) >= 3), "the cave's monsters never came");
        var all = c.All();
        int t = all.IndexOf(got);
        Assert.Contains(all.Take(t), m => m.Id == MessageTypes.destroy);
        var caveMobs = all.Skip(t).Where(m => m.Id == MessageTypes.initmob).Select(m => new InitMobMessage(m.Reader()).mob_id).ToList();
        Assert.Equal(new short[] { 3, 3, 4 }, caveMobs.OrderBy(i => i));
        Assert.DoesNotContain(all.Skip(t), m => m.Id == MessageTypes.initmob && new InitMobMessage(m.Reader()).mob_id is 1 or 2);
        Assert.Equal(2, fixture.Stack.Accounts.Place(character.Id)!.Value.MapId);

        // A report the client sent from the town before it heard of the teleport is dropped, not corrected.
        c.Report(at);
        Rounds(c, 2);
        Assert.Null(c.All().Skip(t + 1).FirstOrDefault(m => m.Id == MessageTypes.teleport));
        // Walking on from the exit is taken as it stands: the server moved the character.
        Rounds(c);
        c.Report(to.ToVector3() + new Vector3(0.5f, 0, 0));
        Rounds(c, 3);
        Assert.Null(c.All().Skip(t + 1).FirstOrDefault(m => m.Id == MessageTypes.teleport));
    }

    [Fact]
    public void Two_sessions_on_one_map_see_each_other_arrive_move_and_leave()
    {
        var a = fixture.Character(new Vector3(-5, 0, -5));
        var b = fixture.Character(new Vector3(5, 0, -5));
        using var ca = RawWorldClient.Enter(fixture.Stack, a);
        Rounds(ca);
        using var cb = RawWorldClient.Enter(fixture.Stack, b);

        var bSeen = new InitReceivedMessage(ca.Wait(m => m.Id == MessageTypes.init && new InitReceivedMessage(m.Reader()).id == b.Id)!.Reader());
        Assert.Equal((5f, -5f), (bSeen.reinitMessage.position.x, bSeen.reinitMessage.position.z));
        Assert.StartsWith("W", bSeen.initGeneralMessage.name);
        Assert.NotNull(cb.Wait(m => m.Id == MessageTypes.init && new InitReceivedMessage(m.Reader()).id == a.Id));

        // b walks three steps; a sees each in the batches, as a walk, at b's reported points.
        var at = new Vector3(5, 0, -5);
        for (int i = 0; i < 3; i++)
        {
            Rounds(cb, 2);
            at += new Vector3(0, 0, 0.2f);
            cb.Report(at, run: false);
        }
        var last = at;
        Assert.True(ca.Until(all => all.Where(m => m.Id == MessageTypes.walk).SelectMany(m => Batch(m).moves)
            .Any(m => m.moveMessage.id == b.Id && MathF.Abs(m.moveMessage.z - last.Z) < 0.06f && !m.isRun)));
        var bMoves = Batches(ca).SelectMany(m => m.moves).Where(m => m.moveMessage.id == b.Id).ToList();
        Assert.InRange(bMoves.Count, 3, 3);
        Assert.DoesNotContain(Batches(cb).SelectMany(m => m.moves), m => m.moveMessage.id == b.Id);

        cb.Leave();
        var gone = ca.Wait(m => m.Id == MessageTypes.destroy && new ByteIntMessage(m.Reader()).int1 == b.Id);
        Assert.NotNull(gone);
        Assert.True(Vector3.Distance(fixture.Stack.Accounts.Place(b.Id)!.Value.Position!.Value, last) < 0.01f);
    }

    [Fact]
    public void A_dropped_connection_leaves_the_world_keeps_the_place_and_the_batches_go_on_for_the_rest()
    {
        var a = fixture.Character(new Vector3(-6, 0, 6));
        var b = fixture.Character(new Vector3(6, 0, 6));
        using var ca = RawWorldClient.Enter(fixture.Stack, a);
        var cb = RawWorldClient.Enter(fixture.Stack, b);
        ca.Wait(m => m.Id == MessageTypes.init && new InitReceivedMessage(m.Reader()).id == b.Id);
        Rounds(cb);
        cb.Report(new Vector3(6.5f, 0, 6));
        Rounds(cb, 2);
        cb.Dispose();

        Assert.NotNull(ca.Wait(m => m.Id == MessageTypes.destroy && new ByteIntMessage(m.Reader()).int1 == b.Id));
        Assert.DoesNotContain(fixture.Stack.Game.World!.Snapshot(), f => f.Id == b.Id);
        Assert.Equal(new Vector3(6.5f, 0, 6), fixture.Stack.Accounts.Place(b.Id)!.Value.Position);
        short before = Batches(ca)[^1].currentStep;
        Rounds(ca, 3);
        Assert.True(Batches(ca)[^1].currentStep >= before + 3);
    }

    [Fact]
    public void A_scripted_warp_removal_and_respawn_reach_the_map_s_players()
    {
        var world = fixture.Stack.Game.World!;
        using var c = RawWorldClient.Enter(fixture.Stack, fixture.Character());
        Rounds(c);
        var town = world.Snapshot().Where(f => f.MapId == 1).ToList();
        int bot = town.First(f => f.Kind == FighterKind.Bot).Id;
        int mob = town.First(f => f.Kind == FighterKind.Mob).Id;
        try
        {
            world.RoamersStill = true;
            // A bot is teleported (56 with its id); a monster's jump comes as its next move.
            Assert.True(world.Warp(bot, new Vector3(-10, 0, 10)));
            var jump = new TeleportMessage(c.Wait(m => m.Id == MessageTypes.teleport && new TeleportMessage(m.Reader()).id == bot)!.Reader());
            Assert.Equal((-10f, 10f), (jump.x, jump.z));
            Assert.True(world.Warp(mob, new Vector3(10, 0, -10)));
            Assert.True(c.Until(all => all.Where(m => m.Id == MessageTypes.walk).SelectMany(m => Batch(m).moves)
                .Any(m => m.moveMessage.id == mob && m.moveMessage.x == 10f && m.moveMessage.z == -10f)));

            // Removal: 1 with the delay; then the monster is out of the batches until it respawns, fresh, at its spawn point.
            c.Forget();
            Assert.True(world.RemoveMonster(mob, 3));
            var gone = new ByteIntMessage(c.Wait(m => m.Id == MessageTypes.destroy)!.Reader());
            Assert.Equal((3, mob), (gone.byte1, gone.int1));
            world.RoamersStill = false;
            Rounds(c, 5);
            Assert.DoesNotContain(Batches(c).SelectMany(b => b.moves), m => m.moveMessage.id == mob);
            Assert.True(world.RespawnMonster(mob));
            var back = new InitMobMessage(c.Wait(m => m.Id == MessageTypes.initmob)!.Reader());
            Assert.Equal(mob, back.id);
            Assert.False(back.isNotFirst);
            Assert.False(world.RespawnMonster(mob));
            Assert.False(world.RemoveMonster(bot));
        }
        finally
        {
            world.RoamersStill = false;
        }
    }

    [Fact]
    public void A_character_of_another_account_is_sent_away_when_ready_and_never_placed()
    {
        var mine = fixture.Character();
        var theirs = fixture.Character();
        using var c = RawWorldClient.Enter(fixture.Stack.Game.Port, (theirs.Id, mine.Uuid));
        Assert.True(c.Until(_ => c.Closed));
        Assert.DoesNotContain(c.All(), m => m.Id is MessageTypes.init or MessageTypes.initmob or MessageTypes.walk);
        Assert.DoesNotContain(fixture.Stack.Game.World!.Snapshot(), f => f.Id == theirs.Id);
    }
}
