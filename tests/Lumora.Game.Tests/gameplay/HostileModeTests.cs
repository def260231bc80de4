/*
 * Runs the hostile-mode wheel against a real socket on the loopback address, with the test itself
 * as the server. The wheel is pressed and released first beside a monster and then beside a
 * player, and the first bytes to arrive show which of the two caused a request.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using InGame;
using Lumora.Engine;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Gameplay;

/// <summary>The hostile-mode wheel asks the server over the connection, for players only.</summary>
public sealed class HostileModeTests : IDisposable
{
    private readonly CombatWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public async Task A_release_on_a_player_asks_for_hostile_mode_and_one_on_a_monster_sends_nothing()
    {
        // Port 0 lets the system pick a free port, which is read back below.
        var server = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        try
        {
            int port = ((IPEndPoint)server.LocalEndpoint).Port;
            // With an hour between pings, none gets onto the wire ahead of the request.
            var manager = new TcpSocketManager("127.0.0.1", port, 0f) { PingInterval = TimeSpan.FromHours(1) };
            var accepted = server.AcceptTcpClientAsync();
            Assert.True(await manager.InitSocketAsync());
            using var peer = await accepted.WaitAsync(TimeSpan.FromSeconds(10));
            _w.Client.tcpClient = manager;

            _w.Me();
            var mob = _w.Monster(0, new Vector3(0.3f, 0f, 0f));   // id 0 is a monster, not a player
            _w.Hostile.Press();
            _w.Hostile.Release(false);
            // The monster stands nearer than the player will, so it is taken out first.
            Component.Destroy(mob.SceneObject);
            _w.Client.characters.Remove(mob);
            _w.Step();
            _w.Other(7, new Vector3(0.4f, 0f, 0f));
            _w.Hostile.Press();
            _w.Hostile.Release(false);

            // The first hostility request on the wire names the player: the monster's release sent nothing.
            var stream = peer.GetStream();
            stream.ReadTimeout = 10000;
            var frame = new byte[6];
            int read = 0;
            // TCP may deliver the six bytes in pieces, so reading goes on until the frame is full.
            while (read < frame.Length)
            {
                int n = await stream.ReadAsync(frame.AsMemory(read)).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
                Assert.True(n > 0, "the connection closed");
                read += n;
            }
            // The last four bytes are the player's id 7, lowest byte first.
            Assert.Equal(new byte[] { 6, MessageTypes.initpk, 7, 0, 0, 0 }, frame);
            Assert.Empty(_w.Hub.hostileAttackers);   // nothing changes before the server answers
            manager.Disconnect();
        }
        finally
        {
            server.Stop();
        }
    }
}
