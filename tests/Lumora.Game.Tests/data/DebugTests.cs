/*
 * Pins down the logging chain and, at the end, the reading of paged answers. Debug decides which
 * messages pass, according to the developer switch, while LogSink writes them to a console writer
 * and a file, masks registered secrets, folds repeated lines, rotates the file by size and keeps
 * it private to its owner. The sink tests each use a temporary file and mostly read it only after
 * the sink is disposed, since disposal releases the file and completes what is still pending. The
 * switch and the secrets are reached through static members, so they are shared state and not
 * local to one sink.
 */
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

        // Fresh settings have the switch off, so having settings at all is not enough to turn
        // logging on.
        Device.Settings.instance = new Device.Settings();
        Debug.Log("a");
        Assert.Empty(env.Log);

        Device.Settings.instance.developerSettings.showLog = true;
        Debug.Log("a", 1.5f, null);
        // The exact list also proves that the two earlier calls left nothing behind. Each argument
        // becomes an entry of its own, and null is written as the word Null.
        Assert.Equal(new[] { "a", "1.5", "Null" }, env.Log.Select(e => e.text));

        Device.Settings.instance.developerSettings.showLog = false;
        // With the switch off a warning is dropped but an error still passes, so the last entry
        // must be the error.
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
        Lumora.Tests.TestScene.Enter();
        try
        {
            using (var sink = new LogSink(console, file))
            {
                // The secret has to be registered before the write, as masking happens on the way
                // out to both places.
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

    private static string TempLog() => Path.Combine(Directory.CreateTempSubdirectory("lumora-log-").FullName, "client.log");

    [Fact]
    public void Repeated_lines_are_written_once_and_counted()
    {
        var file = TempLog();
        var console = new StringWriter();
        try
        {
            using (var sink = new LogSink(console, file))
            {
                // A thousand equal lines shrink to one line plus a count of 999, which is written
                // once a different line arrives.
                for (int i = 0; i < 1000; i++) sink.Write(LogLevel.Error, "199");
                sink.Write(LogLevel.Error, "other");
                // The same text at another level is not a repeat, so it is written in full and the
                // next error starts a new run.
                sink.Write(LogLevel.Info, "other");
                sink.Write(LogLevel.Error, "other");
                // Nothing follows this repeat, so its count of 1 can only come out when the sink
                // is disposed.
                sink.Write(LogLevel.Error, "other");
            }
            // Cuts everything up to the first space, the part that differs from run to run. It
            // returns a one-element array so that SelectMany can take it.
            string[] Tail(string line) => [line[(line.IndexOf(' ') + 1)..]];
            var lines = File.ReadAllLines(file).SelectMany(Tail).ToArray();
            Assert.Equal(new[]
            {
                "[Error] 199",
                "[Error] (the line before repeated 999 more times)",
                "[Error] other",
                "[Info] other",
                "[Error] other",
                "[Error] (the line before repeated 1 more times)",
            }, lines);
            Assert.Equal(lines, console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).SelectMany(Tail));
        }
        finally { Directory.Delete(Path.GetDirectoryName(file)!, true); }
    }

    [Fact]
    public void The_log_file_is_capped_and_rotated_into_numbered_copies()
    {
        var file = TempLog();
        try
        {
            using (var sink = new LogSink(TextWriter.Null, file, maxFileBytes: 4096, keptFiles: 2))
            {
                // Four padded digits let the helpers below parse the end of any line. At 18 bytes
                // or more each, the lines need at least 18,000 bytes, more than the 12,288 that
                // three files may hold, so the oldest must be dropped.
                for (int i = 0; i < 1000; i++) sink.Write(LogLevel.Error, "line " + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture));
            }
            var dir = Path.GetDirectoryName(file)!;
            Assert.Equal(new[] { "client.log", "client.log.1", "client.log.2" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
            foreach (var f in Directory.GetFiles(dir)) Assert.InRange(new FileInfo(f).Length, 1, 4096);
            // The newest lines are in the file itself, the older ones in .1 then .2, none lost between them.
            Assert.EndsWith("line 0999", File.ReadAllLines(file)[^1]);
            int Last(string f) => int.Parse(File.ReadAllLines(f)[^1][^4..], System.Globalization.CultureInfo.InvariantCulture);
            int First(string f) => int.Parse(File.ReadAllLines(f)[0][^4..], System.Globalization.CultureInfo.InvariantCulture);
            // Consecutive numbers across each file boundary show that rotation neither loses nor
            // doubles a line.
            Assert.Equal(Last(file + ".2") + 1, First(file + ".1"));
            Assert.Equal(Last(file + ".1") + 1, First(file));
        }
        finally { Directory.Delete(Path.GetDirectoryName(file)!, true); }
    }

    [Fact]
    public void An_existing_log_file_readable_by_others_is_made_owner_only()
    {
        // Windows has no Unix file modes, so the test passes there without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var file = TempLog();
        try
        {
            File.WriteAllText(file, "old line\n");
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.OtherWrite);
            using (var sink = new LogSink(TextWriter.Null, file, maxFileBytes: 1024, keptFiles: 1))
            {
                // Checked before the first write: opening the sink must already narrow the rights
                // of a file that exists.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
                sink.Write(LogLevel.Error, "new line");
                // The old content stays on top, so the sink appends. This reads the file while the
                // sink still holds it open.
                Assert.Equal("old line", File.ReadAllLines(file)[0]);
                // These lines take at least 1,590 bytes against a cap of 1,024, which forces a
                // rotation and so creates the .1 copy checked below.
                for (int i = 0; i < 100; i++) sink.Write(LogLevel.Error, "line " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            foreach (var f in new[] { file, file + ".1" })
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f));
        }
        finally { Directory.Delete(Path.GetDirectoryName(file)!, true); }
    }

    [Fact]
    public void A_page_without_count_has_total_zero()
    {
        var p = LumoraJson.Deserialize<Paginated<int>>("""{"data":[1,2],"offset":20,"limit":10}""")!;
        // The total comes from the JSON key count, not from the length of data: two entries
        // without a count still give 0.
        Assert.Equal((2, 20, 10, 0), (p.data.Count, p.offset, p.limit, p.totalCount));
        Assert.Equal(7, LumoraJson.Deserialize<Paginated<int>>("""{"count":7}""")!.totalCount);
    }
}
