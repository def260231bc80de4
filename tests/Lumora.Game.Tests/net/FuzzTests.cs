/*
 * Feeds seeded damaged and random byte streams through the client's receive path, to show that bad
 * input ends in a clean disconnect or no effect. Each round builds a fresh client over the
 * recorder's listener, cuts one stream into pieces, feeds them all and then steps the scene once.
 * Even rounds take their bytes from Mutate and odd ones from Random, all drawn from one generator.
 */
using Lumora.Engine;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Net.ClientTests;

public class FuzzTests
{
    [Fact]
    public async Task Random_and_mutated_streams_never_escape_the_frame_loop()
    {
        // The body is synchronous, so it runs on another thread; otherwise a hang would block
        // before the time-out below could start.
        var run = Task.Run(() =>
        {
            // The fixed seed makes a failing round repeatable. Adding or moving a draw changes
            // every input after it.
            var rng = new Random(1234);
            var recorded = ReassemblyTests.Frames().SelectMany(f => f).ToArray();
            for (int round = 0; round < 3000; round++)
            {
                var (scene, client, services) = ClientTests.Make();
                var rec = new ReassemblyTests.Recorder();
                // Real message classes, so mutated payloads hit their readers.
                rec.Listener.actions.Add(4, r => _ = new ByteIntIntMessage(r));
                rec.Listener.actions.Add(10, r => _ = new IntStringMessage(r));
                services.Dispatcher = rec.Listener.Action;
                services.fetchCharacter = (id, done) => done(null, new Model.Character { id = id });
                client.tcpClient = new TcpSocketManager("127.0.0.1", 1, 0f);
                client.connectionStatus = ConnectionStatus.Connected;

                byte[] stream = round % 2 == 0 ? Mutate(recorded, rng) : Random(rng);
                int at = 0;
                while (at < stream.Length)
                {
                    // Pieces are 1 to 299 bytes, so the loop advances each time and frames get cut
                    // at arbitrary points.
                    int n = Math.Min(stream.Length - at, rng.Next(1, 300));
                    bool reliable = rng.Next(8) != 0;
                    client.Feed(new PacketMessage(stream.AsSpan(at, n).ToArray(), reliable, 0f));
                    at += n;
                }
                scene.Step();

                // Both outcomes are legal, since an edit may or may not break the framing; a
                // disconnect must show exactly one dialog.
                if (client.tcpClient.IsDisconnected)
                    Assert.Equal([("You've been disconnected", "Server Selection", true)], services.Dialogs);
                else
                {
                    Assert.Empty(services.Dialogs);
                    Assert.Equal(ConnectionStatus.Connected, client.connectionStatus);
                }
            }
        });
        // A hang shows as a time-out, an escaped exception as itself.
        await run.WaitAsync(TimeSpan.FromSeconds(60));
    }

    private static byte[] Random(Random rng)
    {
        var b = new byte[rng.Next(0, 1500)];
        rng.NextBytes(b);
        return b;
    }

    private static byte[] Mutate(byte[] recorded, Random rng)
    {
        var list = Enumerable.Repeat(recorded, rng.Next(1, 6)).SelectMany(x => x).ToList();
        int edits = rng.Next(1, 5);
        // The count check keeps an emptied list from being indexed.
        for (int e = 0; e < edits && list.Count > 0; e++)
        {
            int i = rng.Next(list.Count);
            switch (rng.Next(3))
            {
                case 0: list[i] = (byte)rng.Next(256); break;
                case 1: list.RemoveAt(i); break;
                default: list.Insert(i, (byte)rng.Next(256)); break;
            }
        }
        return list.ToArray();
    }
}
