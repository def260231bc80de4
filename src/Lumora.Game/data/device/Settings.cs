namespace Lumora.Game.Device;

/// <summary>The device's settings, stored as one JSON text under the Setting preference.</summary>
public class Settings
{
    public static Settings? instance;

    public DeveloperSettings developerSettings = new();
}

public class DeveloperSettings
{
    public bool optimized = true;
    public bool isTester;
    public bool showLog;
}
