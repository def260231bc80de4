using System.Net;
using System.Net.Sockets;
using Lumora.LocalServer.Http;
using Xunit;

namespace Lumora.EndToEnd.Tests.Rest;

public class LocalStackTests
{
    [Fact]
    public async Task A_client_stack_falls_back_to_free_ports_when_the_fixed_ones_are_taken()
    {
        TcpListener? blocker = null;
        var database = Path.Combine(Path.GetTempPath(), "lumora-stack-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            try
            {
                blocker = new TcpListener(IPAddress.Loopback, LocalStack.DefaultConfigPort);
                blocker.Start();
            }
            catch (SocketException)
            {
                blocker = null; // already taken by someone else: the same case
            }
            using var stack = LocalStack.StartForClient(database);
            Assert.NotEqual(LocalStack.DefaultConfigPort, stack.Http.ConfigPort);
            Assert.Equal(stack.Game.Port, stack.Http.SocketPort);
            var lines = stack.Describe().ToList();
            Assert.Equal(6, lines.Count);
            Assert.Equal("Game world         2 maps, 4 bots, 6 monsters", lines[^1]);

            using (new Lumora.Engine.Scene().Enter())
            {
                Lumora.Game.BuildSettings.Current = new Lumora.Game.BuildSettings();
                stack.PointClient();
                Assert.Equal(stack.ConfigBase, Lumora.Game.BuildSettings.Current.configOptions[LocalStack.DevelopmentConfig].ip);
                Assert.Equal(stack.Http.ConfigApi, Service.RestBases.ConfigApi());
            }

            using var http = new HttpClient();
            var answer = await http.PostAsync(stack.Http.ConfigApi + "Controllers/Version/", new StringContent("{}"));
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }
        finally
        {
            blocker?.Stop();
            File.Delete(database);
        }
    }
}
