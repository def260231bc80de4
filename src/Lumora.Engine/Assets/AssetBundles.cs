namespace Lumora.Engine.Assets;

/// <summary>A loaded bundle: the asset paths it lists (lower case) and a way to load one of them.</summary>
public interface IAssetBundle
{
    string Name { get; }
    IEnumerable<string> AssetNames { get; }
    /// <summary>Loads the asset at <paramref name="path"/> as <paramref name="kind"/>; null when it holds nothing of that kind.</summary>
    object? Load(string path, Type kind);
}

/// <summary>A template that can tell which component its instances carry, without building one.</summary>
public interface IComponentTemplate : ITemplate
{
    T? GetComponent<T>() where T : class;
}

/// <summary>
/// The bundles loaded in this run, and which one holds each asset path. Paths are looked up in lower
/// case; rooted paths and paths that climb out with ".." are never answered.
/// </summary>
public static class AssetBundles
{
    private static readonly Dictionary<string, IAssetBundle> ByPath = new(StringComparer.Ordinal);
    private static readonly List<IAssetBundle> Loaded = new();

    public static IReadOnlyList<IAssetBundle> All => Loaded;

    public static void Register(IAssetBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        if (Loaded.Contains(bundle)) return;
        Loaded.Add(bundle);
        foreach (var raw in bundle.AssetNames)
        {
            if (raw == null) continue;
            var key = raw.ToLowerInvariant();
            if (IsSafePath(key)) ByPath[key] = bundle;
        }
    }

    public static void Unregister(IAssetBundle bundle)
    {
        if (!Loaded.Remove(bundle)) return;
        var stale = new List<string>();
        foreach (var kv in ByPath)
            if (ReferenceEquals(kv.Value, bundle)) stale.Add(kv.Key);
        foreach (var k in stale) ByPath.Remove(k);
    }

    public static void Clear()
    {
        ByPath.Clear();
        Loaded.Clear();
    }

    /// <summary>The bundle holding the lower-case <paramref name="path"/>, or null (also for unsafe paths).</summary>
    public static IAssetBundle? LookUp(string? path)
    {
        if (string.IsNullOrEmpty(path) || !IsSafePath(path)) return null;
        return ByPath.TryGetValue(path, out var b) ? b : null;
    }

    /// <summary>A relative path whose segments never step out of the bundle.</summary>
    public static bool IsSafePath(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (path[0] == '/' || path[0] == '\\' || path.Contains(':') || path.Contains('\0')) return false;
        foreach (var seg in path.Split('/', '\\'))
            if (seg == "..") return false;
        return true;
    }
}
