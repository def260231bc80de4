using System.Net;
using Lumora.LocalServer.Http;
using Xunit;

namespace Lumora.EndToEnd.Tests.Rest;

public class LoadGateTests
{
    /// <summary>
    /// While the server still loads, an unknown path is answered at once (its answer needs nothing the
    /// load brings, and is the same after it); a known route waits for the load and then answers in full.
    /// </summary>
    [Fact]
    public async Task An_unknown_path_is_answered_during_the_load_and_a_route_waits_for_it()
    {
        var loading = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new LocalHttpServer(new LocalHttpOptions { Loading = loading.Task });
        server.Start();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        try
        {
            var version = http.PostAsync(server.ConfigApi + "Controllers/Version/", new StringContent("{}"));
            var unknown = await http.GetAsync(server.ConfigApi + "warm-up");
            Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
            Assert.Contains("\"NotFound\"", await unknown.Content.ReadAsStringAsync());
            Assert.False(version.IsCompleted);

            loading.SetResult();
            var answer = await version;
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }
        finally
        {
            loading.TrySetResult();
        }
    }
}
