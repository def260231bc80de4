/*
 * Tests a preference store that keeps string values in memory and writes them to a JSON file on
 * Save. A restart is played by opening a second store on the same path, so whatever it returns
 * must have come from disk. Many tests damage the file between the two stores and then check what
 * was recovered, what was set aside and what was logged. The log sink is static, so the
 * constructor swaps in a recording one and Dispose puts the old one back.
 */
using Lumora.Engine;
using Lumora.Engine.Preferences;
using Xunit;

namespace Lumora.Engine.Tests.Preferences;

/// <summary>
/// EngineLog.Sink is shared by the whole process. Test classes in one xUnit collection do not run
/// in parallel, so others in this collection cannot replace the sink or write to it meanwhile.
/// </summary>
[Collection(EngineStaticCollection.Name)]
public sealed class FilePreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumora-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogLevel, string)> _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the sink that was in
    /// place before the test's own is installed.
    /// </summary>
    private readonly Action<LogLevel, string> _oldSink = EngineLog.Sink;

    public FilePreferenceStoreTests() => EngineLog.Sink = (l, m) => _log.Add((l, m));

    public void Dispose()
    {
        EngineLog.Sink = _oldSink;
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Two levels below the temp folder, neither of which exists yet, so a first Save also has to
    /// create the folders.
    /// </summary>
    private string PrefPath => Path.Combine(_dir, "lumora", "prefs.json");

    [Fact]
    public void Values_survive_a_restart_verbatim()
    {
        // Caller-written JSON must come back byte for byte: no date or number reinterpretation.
        var values = new Dictionary<string, string>
        {
            ["Setting"] = "{\"configIndex\":0,\"music\":0.50,\"when\":\"2024-01-02T03:04:05Z\"}",
            ["Skills42"] = "{}",
            ["Tutorial"] = "",
            ["NotificationMail"] = "12",
            ["odd \"key\" é"] = "line\nbreak \u2603",
        };
        var a = new FilePreferenceStore(PrefPath);
        foreach (var (k, v) in values) a.SetString(k, v);
        // A key that is set and deleted before the first Save must leave no trace in the file.
        a.SetString("Gone", "x");
        a.DeleteKey("Gone");
        a.Save();

        var b = new FilePreferenceStore(PrefPath);
        foreach (var (k, v) in values) Assert.Equal(v, b.GetString(k));
        Assert.False(b.HasKey("Gone"));
        // Skills42 exists but its prefix Skills4 does not, so lookup must match whole keys and
        // give null for an unknown one.
        Assert.Null(b.GetString("Skills4"));

        // DeleteAll also needs a Save before a newly opened store sees it.
        b.DeleteAll();
        b.Save();
        Assert.False(new FilePreferenceStore(PrefPath).HasKey("Setting"));
    }

    [Fact]
    public void Missing_file_starts_empty_and_unsaved_writes_are_visible_but_not_on_disk()
    {
        var s = new FilePreferenceStore(PrefPath);
        Assert.False(s.HasKey("Setting"));
        s.SetString("Setting", "{}");
        Assert.Equal("{}", s.GetString("Setting"));
        Assert.False(File.Exists(PrefPath));
    }

    [Fact]
    public void File_is_owner_only_and_its_folder_too()
    {
        // Unix file modes are not available on Windows, where reading them throws.
        if (OperatingSystem.IsWindows()) return;
        var s = new FilePreferenceStore(PrefPath);
        s.SetString("ProfileFacade", "{\"uuid\":\"secret\"}");
        s.Save();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PrefPath));
        // The folder needs the execute bit as well, since without it the owner could not reach the
        // files inside.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            File.GetUnixFileMode(Path.GetDirectoryName(PrefPath)!));

        // A file left readable by others (older install, a copy) is tightened when opened.
        File.SetUnixFileMode(PrefPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        _ = new FilePreferenceStore(PrefPath);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PrefPath));
    }

    [Fact]
    public void Crash_between_write_and_rename_keeps_the_old_contents()
    {
        var a = new FilePreferenceStore(PrefPath);
        a.SetString("Regions", "{\"country\":\"old\"}");
        a.Save();

        var b = new FilePreferenceStore(PrefPath);
        b.SetString("Regions", "{\"country\":\"new\"}");
        // The hook receives the temp file's path once that file is written and before it takes the
        // real one's place. Throwing there stops the save at the point where both versions exist.
        string? tempSeen = null;
        b.BeforeReplace = temp =>
        {
            tempSeen = temp;
            // The process dies here: the complete new file sits next to the old one.
            throw new CrashException();
        };
        Assert.Throws<CrashException>(() => b.Save());
        Assert.NotNull(tempSeen);
        // The temp file must share the target's folder, because a rename is a single step only
        // within one file system.
        Assert.Equal(Path.GetDirectoryName(PrefPath), Path.GetDirectoryName(tempSeen));
        // What a killed process leaves: a temp file, possibly half-written.
        File.WriteAllText(tempSeen!, "{\"Regions\":\"{\\\"coun");

        var c = new FilePreferenceStore(PrefPath);
        Assert.Equal("{\"country\":\"old\"}", c.GetString("Regions"));
        // The main file was never touched, so opening it counts as a normal start and nothing is
        // set aside.
        Assert.Null(c.SetAsidePath);
        Assert.False(File.Exists(tempSeen), "the stale temp file is cleared");
        // The listing is sorted, and the backup's name sorts after the main one. Comparing the
        // full list also shows that no other leftovers remain.
        Assert.Equal(new[] { PrefPath, c.BackupPath }, Directory.GetFiles(Path.GetDirectoryName(PrefPath)!).Order());
    }

    [Theory]
    [InlineData("{\"Setting\": \"{}\"")]          // cut short
    [InlineData("[\"Setting\"]")]                 // not an object
    [InlineData("\u0000\u0000\u0000\u0000")]      // zero-filled after a power loss
    [InlineData("{\"a\":\"1\"} trailing")]
    public void Corrupt_file_yields_defaults_and_is_kept_aside(string contents)
    {
        // The file is written directly rather than through a store, so there is no backup to
        // restore and the store has to start empty.
        Directory.CreateDirectory(Path.GetDirectoryName(PrefPath)!);
        File.WriteAllText(PrefPath, contents);

        var s = new FilePreferenceStore(PrefPath);
        Assert.False(s.HasKey("Setting"));
        Assert.NotNull(s.SetAsidePath);
        // The damaged text is moved rather than deleted, so it can still be examined or repaired
        // by hand.
        Assert.Equal(contents, File.ReadAllText(s.SetAsidePath!));
        Assert.StartsWith(PrefPath + ".corrupt-", s.SetAsidePath);
        Assert.False(File.Exists(PrefPath));
        // One warning for the whole recovery. The list is exact, so a second message would fail
        // here.
        var line = Assert.Single(_log);
        Assert.Equal(LogLevel.Warning, line.Item1);

        // The store works normally afterwards.
        s.SetString("Setting", "{}");
        s.Save();
        Assert.Equal("{}", new FilePreferenceStore(PrefPath).GetString("Setting"));
    }

    [Fact]
    public void Non_string_values_are_kept_as_json_text()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefPath)!);
        File.WriteAllText(PrefPath, "{\"n\": 12, \"o\": {\"a\": [1, 2]}, \"b\": true}");
        var s = new FilePreferenceStore(PrefPath);
        Assert.Equal("12", s.GetString("n"));
        // Nested values come back as compact JSON, without the spaces of the source file: [1, 2]
        // becomes [1,2].
        Assert.Equal("{\"a\":[1,2]}", s.GetString("o"));
        Assert.Equal("true", s.GetString("b"));
        Assert.Null(s.SetAsidePath);
    }

    [Fact]
    public void Nothing_of_the_values_reaches_the_log()
    {
        // A save that fails (the target is a folder) logs, and the message carries no value.
        Directory.CreateDirectory(PrefPath);
        // A folder sits where the file should go, so neither reading nor replacing it can work.
        // Save must report this through the log, not by throwing, and the value stays available in
        // memory.
        var s = new FilePreferenceStore(PrefPath);
        s.SetString("ProfileFacade", "{\"uuid\":\"7f1c-secret-uuid\"}");
        s.Save();
        Assert.NotEmpty(_log);
        Assert.DoesNotContain(_log, l => l.Item2.Contains("secret"));
        Assert.Equal("{\"uuid\":\"7f1c-secret-uuid\"}", s.GetString("ProfileFacade"));
    }

    /// <summary>Ways a file can be unusable at start: damaged contents, or a size no preferences reach.</summary>
    public static TheoryData<string, Action<string>> Spoilers => new()
    {
        { "cut short", path => File.WriteAllText(path, "{\"ProfileFacade\": \"{\\\"id\\\":") },
        { "zero-filled", path => File.WriteAllBytes(path, new byte[64]) },
        { "100 MB", path => { using var f = File.Open(path, FileMode.Create); f.SetLength(100L << 20); } },
    };

    [Theory]
    [MemberData(nameof(Spoilers))]
    public void An_unusable_file_falls_back_to_the_last_good_copy_without_reading_a_huge_one(string why, Action<string> spoil)
    {
        // The second save adds Hashes, and the later check expects it from the backup. The copy
        // must therefore match the latest save, not the one before it.
        var a = new FilePreferenceStore(PrefPath);
        a.SetString("ProfileFacade", "{\"id\":5}");
        a.Save();
        a.SetString("Hashes", "[]");
        a.Save();
        spoil(PrefPath);

        // This counter covers the current thread only, so allocations by other running tests do
        // not disturb the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var b = new FilePreferenceStore(PrefPath);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(b.RestoredFromBackup, why);
        Assert.Equal(("{\"id\":5}", "[]"), (b.GetString("ProfileFacade"), b.GetString("Hashes")));
        Assert.NotNull(b.SetAsidePath);
        // The limit is 4 MiB. Loading the 100 MiB case into memory would pass it many times over,
        // so the size has to be checked before reading.
        Assert.True(allocated < 4L << 20, $"{why}: {allocated} bytes allocated");

        // The next save puts the file back, and the copy beside it stays good.
        b.Save();
        var c = new FilePreferenceStore(PrefPath);
        // False means the main file itself was read, so b.Save wrote it even though no value had
        // been changed since opening.
        Assert.False(c.RestoredFromBackup);
        Assert.Equal("{\"id\":5}", c.GetString("ProfileFacade"));
    }

    [Fact]
    public void A_sound_file_without_a_last_good_copy_gets_one_when_opened()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefPath)!);
        File.WriteAllText(PrefPath, "{\"ProfileFacade\":\"{}\"}");
        var a = new FilePreferenceStore(PrefPath);
        // Merely opening a sound file makes the copy, with no Save needed. It holds the same
        // values, so it must have the same owner-only mode.
        Assert.Equal(File.ReadAllText(PrefPath), File.ReadAllText(a.BackupPath));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(a.BackupPath));
        // Spoiling the main file now proves that the copy made on opening is one the store can
        // really restore from.
        File.WriteAllText(PrefPath, "{");
        Assert.Equal("{}", new FilePreferenceStore(PrefPath).GetString("ProfileFacade"));
    }

    [Fact]
    public void With_both_copies_unusable_the_store_starts_empty_and_values_too_large_to_read_back_are_not_saved()
    {
        var a = new FilePreferenceStore(PrefPath);
        a.SetString("Regions", "{}");
        a.Save();
        // Both files are spoiled, since a sound backup would bring Regions back.
        File.WriteAllText(PrefPath, "garbage");
        File.WriteAllText(a.BackupPath, "garbage too");
        var b = new FilePreferenceStore(PrefPath);
        Assert.False(b.RestoredFromBackup);
        Assert.False(b.HasKey("Regions"));

        // A store that outgrew the limit keeps what is on disk rather than write a file it would refuse.
        b.SetString("Regions", "{\"country\":\"ph\"}");
        b.Save();
        // The value alone is as many bytes as the limit, so with its key, quotes and braces the
        // file must exceed it.
        b.SetString("Huge", new string('x', (int)FilePreferenceStore.MaxFileBytes));
        b.Save();
        Assert.Contains(_log, l => l.Item1 == LogLevel.Error && l.Item2.Contains("not saved", StringComparison.Ordinal));
        var c = new FilePreferenceStore(PrefPath);
        Assert.Equal("{\"country\":\"ph\"}", c.GetString("Regions"));
        // The refused save is all or nothing: the earlier Regions value survives on disk and no
        // part of Huge is written.
        Assert.False(c.HasKey("Huge"));
    }

    [Fact]
    public void Default_path_follows_xdg_config_home()
    {
        var old = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/cfg/root");
            Assert.Equal(Path.Combine("/cfg/root", "lumora", "prefs.json"), FilePreferenceStore.DefaultPath());
            // A relative value is ignored and the path falls back to .config in the user's home,
            // so it never depends on the working directory.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relative/dir");
            Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "lumora", "prefs.json"),
                FilePreferenceStore.DefaultPath());
        }
        finally { Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", old); }
    }

    /// <summary>
    /// A type of its own, so Assert.Throws, which wants the exact type, cannot mistake a real I/O
    /// failure for the staged crash.
    /// </summary>
    private sealed class CrashException : Exception;
}
