using System.Numerics;
using InGame;
using Lumora.EndToEnd.Tests.World;
using Lumora.Engine.Input;
using Lumora.LocalServer;
using Model;
using Multiplayer;
using Xunit;
using Xunit.Abstractions;

namespace Lumora.EndToEnd.Tests.Hostile;

/// <summary>
/// A server that lies about the world, on the road the game runs: the stand-in's session writes what a
/// hostile server would to a client that entered the world for real.
/// </summary>
public sealed class HostileWorldTests(ITestOutputHelper output) : IDisposable
{
    private readonly WorldHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Looked up at each use, and only valid after `EnterWorld`. A test that must prove the player
    /// object was not replaced keeps its own reference.
    /// </summary>
    private MoveController Me => _h.Player!;

    /// <summary>
    /// Fills in a plausible level 3 player with 100 health, so that only the id, place, class or
    /// gender a test picks is unusual. The id is set on the outer message alone; a test that sends
    /// the general part by itself has to set the id there too.
    /// </summary>
    private static InitReceivedMessage Spawn(int id, Vector3 at, byte hero = 1, byte gender = 0)
    {
        var m = new InitReceivedMessage { id = id };
        m.reinitMessage.hp = 100;
        m.reinitMessage.level = 3;
        m.reinitMessage.position = new CharacterPosition(at);
        m.initGeneralMessage.name = "P" + id;
        m.initGeneralMessage.hero_id = hero;
        m.initGeneralMessage.gender_id = gender;
        m.initGeneralMessage.school_id = 1;
        return m;
    }

    /// <summary>
    /// Returns a finished frame instead of sending it, so the teleport can be placed at the end of
    /// a larger block of bytes or go out alone.
    /// </summary>
    private static byte[] Teleport(int id, Vector3 to)
    {
        var t = new TeleportMessage { id = id };
        t.SetVector(to);
        return GameSession.Frame(MessageTypes.teleport, t);
    }

    /// <summary>Holds W for a second; how far the local player went.</summary>
    private float Walk()
    {
        // The key is held until the player is more than 2 units away or 3 seconds have passed,
        // then released, and the walk is left to end in `Idle`. A timeout does not fail here: a
        // player that cannot move gives a distance near 0, and the caller's assertion reports it.
        var player = _h.World.moveController!;
        var from = player.Transform.Position;
        Input.Current.SetKey(Key.W, true);
        _h.Pump(() => Vector3.Distance(player.Transform.Position, from) > 2f, 3);
        Input.Current.SetKey(Key.W, false);
        _h.Pump(() => player.animationState == AnimationStates.Idle, 3);
        return Vector3.Distance(player.Transform.Position, from);
    }

    /// <summary>
    /// Counts only the slots that hold a skill, so a bar that was emptied gives a lower number even
    /// if its slots remain.
    /// </summary>
    private int BarSkills() => _h.World.skillManager!.skillConsoles.Count(c => c.characterSkill != null);

    [Fact]
    public void A_flood_of_spawns_then_destroys_leaves_the_teleport_behind_it_on_time_and_no_flood_player_shown()
    {
        using var log = new LogCapture();
        _h.EnterWorld();
        var client = _h.Client;
        var bots = _h.Stack.Game.World!.Snapshot().Where(f => f.MapId == 1 && f.Kind == LocalServer.World.FighterKind.Bot).Select(f => f.Id).ToList();
        // The bots have to be known before the flood starts, because the check afterwards is that
        // players who were already there are still shown.
        Assert.True(_h.Pump(() => bots.All(client.players.ContainsKey)), "the stand-in's bots never came");

        // 100,000 players appear and leave again, then the server moves the local player: all of it
        // under the client's 4 MiB receive limit, so the connection is not ended for it.
        const int Flood = 100_000, First = 5_000_000;
        // Written in whole-frame pieces: the client reads 1 KiB at a time, and on a loaded machine one 3.5 MB write
        // could outlast the stand-in's 10 s limit for a client that stops reading.
        var pieces = new List<byte[]>();
        var piece = new MemoryStream();
        long total = 0;
        // A piece is closed before a frame would take it past 262,144 bytes, so no frame is split
        // between two pieces. With 262,140 bytes in it, a frame of 10 bytes starts the next piece.
        // `ToArray` copies, which lets the stream be emptied and used again.
        void Add(byte[] frame)
        {
            if (piece.Length + frame.Length > 256 * 1024) { pieces.Add(piece.ToArray()); piece.SetLength(0); }
            piece.Write(frame);
            total += frame.Length;
        }
        var around = Me.Transform.Position;
        // The remainders by 7 and 5 spread the spawns over 35 spots within a few units of the
        // local player.
        for (int i = 0; i < Flood; i++) Add(GameSession.Frame(MessageTypes.init, Spawn(First + i, around + new Vector3(i % 7, 0f, i % 5))));
        // The removals start only after the last spawn, so the client has to face all 100,000
        // players before any of them leaves.
        for (int i = 0; i < Flood; i++) Add(GameSession.Frame(MessageTypes.destroy, new ByteIntMessage(0, First + i)));
        var to = around + new Vector3(4f, 0f, 0f);
        Add(Teleport(Me.CharacterId, to));
        pieces.Add(piece.ToArray());
        // Confirms that the whole flood fits the receive limit, so a disconnect could not be
        // explained by its size.
        Assert.InRange(total, 0, TcpSocketManager.DefaultReceiveQueueLimit);
        // Sending runs on another thread because the client only reads while this one pumps
        // frames. Sent from here, the writes could block with nobody emptying the connection.
        var send = Task.Run(() => { foreach (var p in pieces) _h.Session.SendFrames(p); });

        var started = DateTime.UtcNow;
        // The position must equal the target exactly, which a teleport gives. The teleport was
        // written last, so its arrival also means the flood before it has been read.
        Assert.True(_h.Pump(() => _h.Player?.Transform.Position == to, 60), "the teleport behind the flood was not carried out (" + string.Join("; ", log.Errors) + "); "
            + client.players.Count + " players known, " + client.players.Values.Count(p => p.IsAlive && p.SceneObject.ActiveSelf) + " shown");
        output.WriteLine($"teleport carried out {(DateTime.UtcNow - started).TotalSeconds:F1} s after the flood began");
        Assert.True(send.Wait(TimeSpan.FromSeconds(10)));
        Assert.False(client.tcpClient!.IsDisconnected);

        // The flood got no more bodies than the bound, and none of them is shown any more; the bots are.
        Assert.InRange(client.players.Count, 0, SpawnListener.MaxPlayers);
        // Records of flood players may remain in the table, up to its bound; what must be gone is
        // a living, active body. The ids from 5,000,000 upwards tell them apart from the bots.
        Assert.DoesNotContain(client.players, p => p.Key >= First && p.Value.IsAlive && p.Value.SceneObject.ActiveSelf);
        Assert.All(bots, id => Assert.True(client.players[id].SceneObject.ActiveSelf));
        Assert.DoesNotContain(client.characters, c => c.multiplayerId >= First);
        Assert.Contains(SpawnListener.PlayersFull, log.Errors);

        // Later players are shown again: out-of-sight ones make room.
        _h.Session.Send(MessageTypes.init, Spawn(42_000, around + new Vector3(2f, 0f, 0f)));
        Assert.True(_h.Pump(() => client.players.TryGetValue(42_000, out var p) && p.IsAlive && p.SceneObject.ActiveSelf), "a player after the flood was refused");
    }

    [Fact]
    public void A_class_change_to_a_class_the_database_lacks_is_refused_and_the_player_stays_whole()
    {
        // Capturing starts before the world is entered, so the refusal line cannot be missed.
        using var log = new LogCapture();
        _h.EnterWorld();
        var model = Me.Character!;
        var bars = _h.Host.Scene.FindObjectOfType<CharacterIndicator>()!;
        // The bar fills some time after the entry. A snapshot taken earlier would hold its
        // starting value and differ later for a harmless reason.
        Assert.True(_h.Pump(() => bars.hp!.maxValue > 1), "the health bar never filled");
        // Class, skills, health, strength and the bar are kept as one tuple, so a class change
        // that was only half carried out before the refusal is noticed as well.
        var before = (model.hero_id, model.skills.Count, BarSkills(), model.current_health, model.health, model.strength, bars.hp!.currentValue);
        // The test depends on the database having no class 7; if one were added, the change would
        // be valid and this line would say so.
        Assert.Null(Lumora.Game.Database.Instance!.heroes.Item(7));

        // Unknown quests and styles, and class 7 with the reset flag (0xFF) for the local player.
        int id = Me.CharacterId;
        _h.Session.SendPacked(
            (MessageTypes.acceptquest, new ShortMessage(31_000)),
            (MessageTypes.proceedquest, new ByteShortMessage(1, 31_000)),
            (MessageTypes.completequest, new ByteShortMessage(0, 31_001)));
        _h.Session.Send(MessageTypes.style, new ByteShortIntMessage(18, 31_000, id));
        _h.Session.Send(MessageTypes.style, new ByteShortIntMessage(17, 31_000, id));
        _h.Session.Send(MessageTypes.changeclass, new ByteIntMessage(0xFF, id));
        // The class change is sent last on the connection, so its refusal line also tells that the
        // quest and style messages before it have arrived.
        Assert.True(_h.Pump(() => log.Errors.Any(e => e.Contains("to class 7 refused", StringComparison.Ordinal))), "no line says what was refused");
        // Leaves time for effects that come a few frames late before the state is compared.
        _h.Frames(5);

        Assert.Equal(before, (model.hero_id, model.skills.Count, BarSkills(), model.current_health, model.health, model.strength, bars.hp.currentValue));
        Assert.NotEqual(AnimationStates.Dying, Me.animationState);
        Assert.True(Walk() > 2f, "the player no longer walks");
    }

    public static TheoryData<string> OwnPlayerRemovals => new() { "destroy", "spawn of another class", "general part of another class" };

    [Theory]
    [MemberData(nameof(OwnPlayerRemovals))]
    public void A_message_that_would_take_the_local_player_out_of_the_world_is_refused_and_the_player_plays_on(string how)
    {
        using var log = new LogCapture();
        _h.EnterWorld();
        // This reference is held through the whole test. The `Same` checks at the end would fail
        // if the client had swapped in a rebuilt player with the same id.
        var player = Me;
        int id = player.CharacterId;
        var bars = _h.Host.Scene.FindObjectOfType<CharacterIndicator>()!;
        // Class 1 becomes 2 and any other becomes 1, so the class sent always differs from the
        // player's own and stays within the first two.
        byte otherClass = (byte)(player.Character!.hero_id == 1 ? 2 : 1);
        // Each way of removing the player has its own refusal text, so a case passes only if the
        // matching guard refused it.
        var refusal = how switch
        {
            "destroy" => SpawnListener.OwnDestroyRefused,
            "spawn of another class" => SpawnListener.OwnSpawnRefused,
            _ => SpawnListener.OwnRebuildRefused,
        };
        switch (how)
        {
            case "destroy": _h.Session.Send(MessageTypes.destroy, new ByteIntMessage(0, id)); break;
            case "spawn of another class": _h.Session.Send(MessageTypes.init, Spawn(id, player.Transform.Position + new Vector3(9f, 0f, 9f), otherClass, 1)); break;
            default:
                var general = Spawn(id, Vector3.Zero, otherClass, 1).initGeneralMessage;
                // Sent alone, the general part needs its own id to be aimed at the local player.
                // The name is set back to the current one, so a changed name is not what gets the
                // message refused.
                general.id = id;
                general.name = player.Character.name;
                _h.Session.Send(MessageTypes.initgeneral, general);
                break;
        }
        Assert.True(_h.Pump(() => log.Errors.Contains(refusal)), "no line says what was refused");

        // The server goes on moving, hitting and teleporting the player: each lands on it.
        var near = player.Transform.Position + new Vector3(1f, 0f, 0f);
        // The batch carries the step after the client's current one, so it is not taken for an old
        // one.
        _h.SendBatch((short)(_h.Client.step + 1), (id, near, false));
        int health = player.Character.current_health;
        // The hit frame is written by hand: type byte, message body, then the length once the body
        // is complete. The message states the new health as well as the damage; from 100 it
        // carries 97 and 3.
        var w = new DataStreamWriter(16);
        w.WriteByte(MessageTypes.hit);
        new HitMessage { id = id, hitType = HitType.Normal, current_health = (ushort)(health - 3), damage = 3 }.Write(w, id);
        w.WriteLength();
        _h.Session.SendFrames(w.ToArray());
        // The wait comes before the next position is read, so the teleport target starts from
        // where the earlier movement has brought the player.
        Assert.True(_h.Pump(() => player.Character.current_health == health - 3), "the hit did not land");
        var to = player.Transform.Position + new Vector3(4f, 0f, 0f);
        _h.Session.SendFrames(Teleport(id, to));
        Assert.True(_h.Pump(() => player.Transform.Position == to), "the teleport was not carried out");

        Assert.True(player.IsAlive && player.SceneObject.ActiveSelf, "the body is gone");
        // World, player table, character list and health bar each hold their own reference. All
        // have to point at the same player still, or part of the game would follow a body that is
        // gone.
        Assert.Same(player, _h.World.moveController);
        Assert.Same(player, _h.Client.players[id]);
        Assert.Contains(player, _h.Client.characters);
        Assert.Same(player.Character, bars.character);
        Assert.Equal(health - 3, (int)bars.hp!.currentValue);
        Assert.True(Walk() > 2f, "the player can no longer move");
    }
}
