namespace Lumora.Engine.Assets;

/// <summary>
/// The bundles a scene has loaded, and which one holds each asset path (a scene service). Paths are looked up in
/// lower case; rooted paths and paths that climb out with ".." are never answered.
/// </summary>
public sealed class BundleRegistry
{
    private readonly Dictionary<string, IAssetBundle> _byPath = new(StringComparer.Ordinal);
    private readonly List<IAssetBundle> _loaded = new();

    public IReadOnlyList<IAssetBundle> All => _loaded;

    public void Register(IAssetBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        if (_loaded.Contains(bundle)) return;
        _loaded.Add(bundle);
        foreach (var raw in bundle.AssetNames)
        {
            if (raw == null) continue;
            var key = raw.ToLowerInvariant();
            if (AssetBundles.IsSafePath(key)) _byPath[key] = bundle;
        }
    }

    public void Unregister(IAssetBundle bundle)
    {
        if (!_loaded.Remove(bundle)) return;
        var stale = new List<string>();
        foreach (var kv in _byPath)
            if (ReferenceEquals(kv.Value, bundle)) stale.Add(kv.Key);
        foreach (var k in stale) _byPath.Remove(k);
    }

    public void Clear()
    {
        _byPath.Clear();
        _loaded.Clear();
    }

    public IAssetBundle? LookUp(string? path)
    {
        if (string.IsNullOrEmpty(path) || !AssetBundles.IsSafePath(path)) return null;
        return _byPath.TryGetValue(path, out var b) ? b : null;
    }
}
