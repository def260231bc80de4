/*
 * Exercises the desktop platform services without opening a browser, ending the process or reading
 * the machine's real battery. The constructor takes a launcher, a quit action, a version and a
 * power supply folder, and each test replaces just the ones it needs. Battery tests build a fake
 * folder tree with Supply, which Dispose removes afterwards.
 */
using System.Diagnostics;
using Lumora.Engine.Platform;
using Xunit;

namespace Lumora.Engine.Tests.Platform;

public sealed class DesktopPlatformServicesTests : IDisposable
{
    /// <summary>
    /// Only the path is made here, not the folder, because the battery test first needs it to be
    /// absent. The GUID keeps runs apart.
    /// </summary>
    private readonly string _sys = Path.Combine(Path.GetTempPath(), "lumora-power-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { if (Directory.Exists(_sys)) Directory.Delete(_sys, true); }

    [Theory]
    [InlineData("https://example.com/store?id=1&x=2", "https://example.com/store?id=1&x=2")]
    [InlineData("HTTP://Example.COM", "http://example.com/")]
    [InlineData("http://example.com/a b;$(rm -rf ~)`x`", "http://example.com/a%20b;$(rm%20-rf%20~)%60x%60")]
    [InlineData("  https://example.com/  ", "https://example.com/")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("ftp://example.com/", null)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", null)]
    [InlineData("/relative/path", null)]
    [InlineData("example.com", null)]
    [InlineData("--help", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void OpenUrl_passes_only_web_addresses_as_one_argument_to_xdg_open(string? url, string? expected)
    {
        // The fake launcher records the start request and claims success, so a refused address
        // must show up both as false and as an empty list.
        var started = new List<ProcessStartInfo>();
        var svc = new DesktopPlatformServices(launcher: p => { started.Add(p); return true; });

        bool ok = svc.OpenUrl(url!);

        Assert.Equal(expected != null, ok);
        if (expected == null) { Assert.Empty(started); return; }
        var psi = Assert.Single(started);
        Assert.Equal("xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        // The address travels in ArgumentList with Arguments left empty, so nothing splits it at
        // spaces or reads its characters as shell syntax. The expected text is the normalised
        // form: a space becomes %20 and the host is lowercased.
        Assert.Equal("", psi.Arguments);
        Assert.Equal(expected, Assert.Single(psi.ArgumentList));
    }

    [Fact]
    public void OpenUrl_reports_a_launcher_that_could_not_start()
    {
        var svc = new DesktopPlatformServices(launcher: _ => false);
        Assert.False(svc.OpenUrl("https://example.com/"));
    }

    /// <summary>
    /// Writes one supply as a folder of small text files ending in a newline, so the reader has to
    /// cope with that newline. Calling it again with the same name overwrites the values, and a
    /// null capacity leaves that file out.
    /// </summary>
    private void Supply(string name, string type, string? capacity)
    {
        var d = Directory.CreateDirectory(Path.Combine(_sys, name)).FullName;
        File.WriteAllText(Path.Combine(d, "type"), type + "\n");
        if (capacity != null) File.WriteAllText(Path.Combine(d, "capacity"), capacity + "\n");
    }

    [Fact]
    public void Battery_reads_sysfs_batteries_and_is_minus_one_without_a_reading()
    {
        var svc = new DesktopPlatformServices(powerSupplyRoot: _sys);
        Assert.Equal(-1f, svc.BatteryLevel); // no folder at all

        Supply("AC", "Mains", null);
        Supply("BAT1", "Battery", "garbage");
        Assert.Equal(-1f, svc.BatteryLevel); // mains only, unreadable battery

        Supply("BAT0", "Battery", "57");
        Assert.Equal(0.57f, svc.BatteryLevel);
        Supply("BAT1", "Battery", "100");
        // BAT1 now replaces its unreadable value, so the level is the mean of both batteries:
        // (0.57 + 1.00) / 2 = 0.785.
        Assert.Equal(0.785f, svc.BatteryLevel, 5);
    }

    [Fact]
    public void Desktop_answers_for_absent_services()
    {
        bool quit = false;
        var outcomes = new List<StoreUpdateOutcome>();
        var svc = new DesktopPlatformServices(quit: () => quit = true, appVersion: "1.2.3");

        Assert.Null(svc.InstallerName);
        Assert.False(svc.StoreUpdateCheckAvailable);
        // The list is checked straight after the call, so the callback has to run before
        // CheckForStoreUpdate returns.
        svc.CheckForStoreUpdate(outcomes.Add);
        Assert.Equal([StoreUpdateOutcome.NotAvailable], outcomes);
        Assert.Equal("1.2.3", svc.AppVersion);

        svc.Quit();
        Assert.True(quit);
        Assert.True(svc.QuitRequested);
    }

    [Fact]
    public void App_version_drops_the_build_suffix()
    {
        var v = new DesktopPlatformServices().AppVersion;
        Assert.False(string.IsNullOrEmpty(v));
        // With no version passed in, the service finds its own. Anything from a plus sign on must
        // be cut off.
        Assert.DoesNotContain('+', v);
    }
}
