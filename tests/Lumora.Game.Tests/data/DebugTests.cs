using Lumora.Engine;
using Model.Common;
using Xunit;

namespace Lumora.Game.Tests.Data;

public class DebugTests
{
    [Fact]
    public void Log_writes_each_argument_only_while_the_developer_switch_is_on()
    {
        using var env = new TestEnv();
        Debug.Log("a", 1.5f, null);
        Assert.Empty(env.Log);

        Device.Settings.instance = new Device.Settings();
        Debug.Log("a");
        Assert.Empty(env.Log);

        Device.Settings.instance.developerSettings.showLog = true;
        Debug.Log("a", 1.5f, null);
        Assert.Equal(new[] { "a", "1.5", "Null" }, env.Log.Select(e => e.text));

        Device.Settings.instance.developerSettings.showLog = false;
        Debug.LogWarning("dropped");
        Debug.LogError("boom");
        Assert.Equal("boom", env.Log[^1].text);
        Assert.Equal(LogLevel.Error, env.Log[^1].level);
    }

    [Fact]
    public void The_sink_writes_both_places_and_masks_secrets()
    {
        var file = Path.Combine(Path.GetTempPath(), "lumora-log-" + Guid.NewGuid().ToString("N") + ".log");
        var console = new StringWriter();
        try
        {
            using (var sink = new LogSink(console, file))
            {
                Debug.AddSecret("3f2a9c1e-uuid-value");
                sink.Write(LogLevel.Error, "login failed for 3f2a9c1e-uuid-value at /api");
            }
            var written = File.ReadAllText(file);
            Assert.Contains("[Error] login failed for *** at /api", written);
            Assert.DoesNotContain("uuid-value", written + console);
            Assert.Contains("***", console.ToString());
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_page_without_count_has_total_zero()
    {
        var p = LumoraJson.Deserialize<Paginated<int>>("""{"data":[1,2],"offset":20,"limit":10}""")!;
        Assert.Equal((2, 20, 10, 0), (p.data.Count, p.offset, p.limit, p.totalCount));
        Assert.Equal(7, LumoraJson.Deserialize<Paginated<int>>("""{"count":7}""")!.totalCount);
    }
}
