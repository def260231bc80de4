/*
 * Checks how BuildSettings is located, parsed and validated, and how its values reach the device
 * settings. ResolvePath picks the file, Load reads it and records a fault instead of throwing, and
 * Parse works on text alone. CreateConfigOptions then gives three configurations even when the
 * file holds fewer. BuildSettings.Current is shared by the process, so a test that replaces it
 * must put it back.
 */
using Lumora.Game.Device;
using Xunit;

namespace Lumora.Game.Tests.Data;

public class BuildSettingsTests
{
    // The game state this class's tests write lives on their own scene.
    private readonly Lumora.Engine.Scene _gameScene = Lumora.Tests.TestScene.Enter();

    [Fact]
    public void The_shipped_file_keeps_the_three_configurations_in_order()
    {
        // This reads the real settings file beside the test binaries, so editing that file can
        // fail this test.
        var s = BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, BuildSettings.FileName));
        var o = s.CreateConfigOptions();
        Assert.Equal(3, o.Count);
        Assert.StartsWith("https://", o[0].ip);
        Assert.StartsWith("http://", o[1].ip);
        Assert.EndsWith(":3000/", o[2].ip);
        Assert.All(o, c => Assert.EndsWith("/", c.ip));
        // The API address is the base address with "api/" added, which is why each base must end
        // with a slash.
        Assert.Equal(o[0].ip + "api/", o[0].apiUrl);
        Assert.Equal(BuildTarget.Android, o[0].buildTarget);
        Assert.Equal(14, s.developerPassword.Length);
        Assert.True(s.CheckDeveloperPassword(s.developerPassword));
        // The comparison is exact in letter case. This check relies on the shipped password
        // holding at least one lower-case letter.
        Assert.False(s.CheckDeveloperPassword(s.developerPassword.ToUpperInvariant()));
        Assert.False(s.CheckDeveloperPassword(null));
    }

    [Theory]
    [InlineData(new[] { "--settings", "/a.json" }, "/env.json", "/a.json")]
    [InlineData(new[] { "x", "--settings=/b.json" }, null, "/b.json")]
    [InlineData(new[] { "x" }, "/env.json", "/env.json")]
    [InlineData(new[] { "--settings" }, "", "/base/lumora.settings.json")]
    public void The_flag_wins_over_the_environment_over_the_default(string[] args, string? env, string expected)
    {
        // The flag works as two arguments or joined with "=". A flag without a value is passed
        // over, and an empty environment value counts as unset, so the last case falls through to
        // the default file in the base folder.
        Assert.Equal(expected, BuildSettings.ResolvePath(args, env, "/base"));
    }

    [Theory]
    [InlineData(null, "it is missing")]
    [InlineData("{\"configOptions\": [", "it is not valid settings JSON (")]
    [InlineData("{\"configOptions\":[{\"ip\":\"https://a/\"},{\"ip\":\"ftp://b/\"}]}", "configuration 1 has the address \"ftp://b/\"")]
    [InlineData("{\"configOptions\":[{\"ip\":\"http://a\"}]}", "configuration 0 has the address \"http://a\"")]
    [InlineData("{\"configOptions\":[{\"ip\":\"https://a/\"},{\"ip\":\"\"}]}", null)]
    public void A_fault_of_the_settings_file_is_named_with_the_file(string? contents, string? fault)
    {
        // TestEnv gathers the logged errors, which lets the test compare them with Fault.
        using var env = new TestEnv();
        // A new name for each case keeps a file from one run out of the next, which the
        // missing-file case depends on.
        var dir = Path.Combine(Path.GetTempPath(), "lumora-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, BuildSettings.FileName);
        try
        {
            // Null contents write nothing, so Load meets a path that does not exist.
            if (contents != null) File.WriteAllText(path, contents);
            var s = BuildSettings.Load(path);
            // An empty address is accepted as an unused slot, so the last case gives no fault and
            // logs nothing. Other addresses need http or https and a closing slash, and the fault
            // counts configurations from 0.
            if (fault == null)
            {
                Assert.Null(s.Fault);
                Assert.Empty(env.Errors);
                return;
            }
            Assert.StartsWith("Build settings file " + path + " cannot be used: ", s.Fault);
            Assert.Contains(fault, s.Fault);
            // The fault is logged exactly once, with the same text that the property holds.
            Assert.Equal(s.Fault, Assert.Single(env.Errors));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void The_connection_limits_come_from_the_file_and_unusable_values_take_the_defaults()
    {
        var shipped = BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, BuildSettings.FileName)).connection;
        // The file gives the dispatch budget in milliseconds and the property gives seconds, so
        // 0.008 stands for 8 ms.
        Assert.Equal((15f, 15f, 0.008, 4 * 1024 * 1024), (shipped.LoginTimeout, shipped.SilenceTimeout, shipped.DispatchBudget, shipped.ReceiveQueueBytes));

        var set = BuildSettings.Parse("""{"connection":{"loginTimeoutSeconds":20,"silenceTimeoutSeconds":9.5,"dispatchBudgetMs":4,"receiveQueueBytes":65536}}""").connection;
        Assert.Equal((20f, 9.5f, 0.004, 65536), (set.LoginTimeout, set.SilenceTimeout, set.DispatchBudget, set.ReceiveQueueBytes));

        // Zero and negative numbers are both unusable, and each of the four falls back to its
        // default rather than being clamped.
        var bad = BuildSettings.Parse("""{"connection":{"loginTimeoutSeconds":0,"silenceTimeoutSeconds":-3,"dispatchBudgetMs":0,"receiveQueueBytes":-1}}""").connection;
        Assert.Equal((15f, 15f, 0.008, 4 * 1024 * 1024), (bad.LoginTimeout, bad.SilenceTimeout, bad.DispatchBudget, bad.ReceiveQueueBytes));
        // An explicit null section still yields an object with the defaults, so callers need no
        // null check.
        Assert.Equal(15f, BuildSettings.Parse("""{"connection":null}""").connection.LoginTimeout);
    }

    [Fact]
    public void Short_or_missing_files_give_empty_configurations_not_a_crash()
    {
        using var env = new TestEnv();
        var s = BuildSettings.Parse("""{"configOptions":[{"ip":"http://127.0.0.1:5000/"}]}""");
        var o = s.CreateConfigOptions();
        // The one configuration given keeps its place, and the other two are filled with empty
        // addresses.
        Assert.Equal(("http://127.0.0.1:5000/", "", ""), (o[0].ip, o[1].ip, o[2].ip));
        // The text sets no password, and then even an empty attempt is refused.
        Assert.False(s.CheckDeveloperPassword(""));

        var missing = BuildSettings.Load("/nonexistent/lumora.settings.json");
        Assert.Equal(3, missing.CreateConfigOptions().Count);
        // The only error comes from the missing file; the short text above is valid and logs none.
        Assert.Single(env.Errors);
    }

    [Fact]
    public void The_device_configurations_come_from_the_current_build_settings()
    {
        // Kept so that the finally block can restore it even when the assert fails; otherwise
        // later tests would run with these addresses.
        var old = BuildSettings.Current;
        try
        {
            BuildSettings.Current = BuildSettings.Parse("""{"configOptions":[{"ip":"https://a/"},{"ip":"http://b/"},{"ip":"http://127.0.0.1:3000/"}]}""");
            // Index 2 picks the third configuration, whose API address must come from the settings
            // installed just above.
            var s = new Settings { configIndex = 2 };
            Assert.Equal("http://127.0.0.1:3000/api/", s.Config.apiUrl);
        }
        finally { BuildSettings.Current = old; }
    }
}
