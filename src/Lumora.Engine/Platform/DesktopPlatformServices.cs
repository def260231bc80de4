using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Lumora.Engine.Platform;

/// <summary>
/// Platform services of a desktop: the browser through xdg-open, the battery from sysfs, no app store.
/// </summary>
public sealed class DesktopPlatformServices : IPlatformServices
{
    private readonly Func<Vector2>? _screenSize;
    private readonly Action? _quit;
    private readonly Func<ProcessStartInfo, bool> _launcher;
    private readonly string _powerSupplyRoot;

    /// <param name="screenSize">Reads the window size; 1280x720 when not given.</param>
    /// <param name="quit">Stops the frame loop; when not given, <see cref="QuitRequested"/> is only set.</param>
    /// <param name="launcher">Starts a process; the default starts it for real.</param>
    /// <param name="appVersion">Overrides the version read from the entry assembly.</param>
    /// <param name="powerSupplyRoot">Where battery readings live (tests point it elsewhere).</param>
    public DesktopPlatformServices(Func<Vector2>? screenSize = null, Action? quit = null,
        Func<ProcessStartInfo, bool>? launcher = null, string? appVersion = null,
        string powerSupplyRoot = "/sys/class/power_supply")
    {
        _screenSize = screenSize;
        _quit = quit;
        _launcher = launcher ?? StartProcess;
        _powerSupplyRoot = powerSupplyRoot;
        AppVersion = appVersion ?? ReadAssemblyVersion();
    }

    /// <summary>A launcher that starts nothing (hosts without a desktop, tests).</summary>
    public static bool NoLaunch(ProcessStartInfo psi)
    {
        EngineLog.Info($"Not starting {psi.FileName} in this host.");
        return false;
    }

    public string AppVersion { get; }
    public string? InstallerName => null;
    public Vector2 ScreenSize => _screenSize?.Invoke() ?? new Vector2(1280, 720);
    public ScreenSleep ScreenSleep { get; set; } = ScreenSleep.SystemSetting;
    public bool QuitRequested { get; private set; }
    public bool StoreUpdateCheckAvailable => false;

    public void CheckForStoreUpdate(Action<StoreUpdateOutcome> done) => done(StoreUpdateOutcome.NotAvailable);

    public void Quit()
    {
        QuitRequested = true;
        _quit?.Invoke();
    }

    public float BatteryLevel
    {
        get
        {
            try
            {
                if (!Directory.Exists(_powerSupplyRoot)) return -1f;
                int sum = 0, count = 0;
                foreach (var dir in Directory.EnumerateDirectories(_powerSupplyRoot))
                {
                    if (ReadTrimmed(Path.Combine(dir, "type")) != "Battery") continue;
                    if (!int.TryParse(ReadTrimmed(Path.Combine(dir, "capacity")), NumberStyles.Integer, CultureInfo.InvariantCulture, out int c)) continue;
                    sum += Math.Clamp(c, 0, 100);
                    count++;
                }
                return count == 0 ? -1f : sum / (float)count / 100f;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return -1f;
            }
        }
    }

    public bool OpenUrl(string url)
    {
        if (!TryMakeWebUri(url, out var uri))
        {
            EngineLog.Warning("Refused to open an address that is not an absolute http or https URL.");
            return false;
        }
        // One argument, no shell: nothing in the address can become part of a command.
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return _launcher(psi);
    }

    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool TryMakeWebUri(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    private static bool StartProcess(ProcessStartInfo psi)
    {
        try
        {
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            EngineLog.Warning($"Could not start {psi.FileName}: {e.Message}");
            return false;
        }
    }

    private static string? ReadTrimmed(string path) => File.Exists(path) ? File.ReadAllText(path).Trim() : null;

    private static string ReadAssemblyVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(DesktopPlatformServices).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(info)) return asm.GetName().Version?.ToString(3) ?? "0.0.0";
        // The build appends "+<commit>"; the version gate compares the release part only.
        int plus = info.IndexOf('+');
        return plus >= 0 ? info[..plus] : info;
    }
}
