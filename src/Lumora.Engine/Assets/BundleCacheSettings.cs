namespace Lumora.Engine.Assets;

/// <summary>Where a scene's bundle cache lives and how long its transfers may take (a scene service).</summary>
public sealed class BundleCacheSettings
{
    private string? _root;

    public string Root
    {
        get => _root ??= BundleCache.DefaultRoot();
        set => _root = Path.GetFullPath(value);
    }

    public TimeSpan Timeout { get; set; } = TimeSpan.FromMinutes(10);

    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(30);
}
