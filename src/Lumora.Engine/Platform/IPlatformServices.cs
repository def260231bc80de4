using System.Numerics;

namespace Lumora.Engine.Platform;

/// <summary>Whether the screen may dim and sleep while the app runs.</summary>
public enum ScreenSleep { SystemSetting, NeverSleep }

/// <summary>What a store update check reported.</summary>
public enum StoreUpdateOutcome { NotAvailable, UpToDate, UpdateStarted, Failed }

/// <summary>What the game asks of the device it runs on.</summary>
public interface IPlatformServices
{
    /// <summary>The app's version string, as the version gate compares it.</summary>
    string AppVersion { get; }
    /// <summary>Package name of the store that installed the app; null when none did.</summary>
    string? InstallerName { get; }
    /// <summary>Screen (window) size in pixels.</summary>
    Vector2 ScreenSize { get; }
    /// <summary>Charge from 0 to 1, or -1 when the device has no reading.</summary>
    float BatteryLevel { get; }
    /// <summary>Hands an absolute http or https address to the system browser. False when refused or it could not be started.</summary>
    bool OpenUrl(string url);
    /// <summary>Ends the application after the current frame.</summary>
    void Quit();
    ScreenSleep ScreenSleep { get; set; }
    /// <summary>False where no app store offers in-app updates.</summary>
    bool StoreUpdateCheckAvailable { get; }
    /// <summary>Runs the store's in-app update check; <paramref name="done"/> is told the outcome on the main thread.</summary>
    void CheckForStoreUpdate(Action<StoreUpdateOutcome> done);
}
