namespace Lumora.Engine.Assets;

/// <summary>A loaded bundle: the asset paths it lists (lower case) and a way to load one of them.</summary>
public interface IAssetBundle
{
    string Name { get; }
    IEnumerable<string> AssetNames { get; }
    /// <summary>Loads the asset at <paramref name="path"/> as <paramref name="kind"/>; null when it holds nothing of that kind.</summary>
    object? Load(string path, Type kind);
    /// <summary>
    /// Forgets the bundle's own copy of a loaded asset, so that the next load reads it again and whatever nothing
    /// else holds can go (the window's resources follow their engine objects); nothing for a bundle that keeps none.
    /// </summary>
    void Release(string path) { }
}

/// <summary>A template that can tell which component its instances carry, without building one.</summary>
public interface IComponentTemplate : ITemplate
{
    T? GetComponent<T>() where T : class;
}

/// <summary>The current scene's <see cref="BundleRegistry"/>, for code without a scene of its own.</summary>
public static class AssetBundles
{
    /// <summary>The registry of <paramref name="scene"/>, made on first use.</summary>
    public static BundleRegistry Bundles(this Scene scene)
    {
        var r = scene.GetService<BundleRegistry>();
        if (r == null) scene.SetService(r = new BundleRegistry());
        return r;
    }

    private static BundleRegistry Registry => (Scene.Current ?? throw new InvalidOperationException("No current scene.")).Bundles();

    public static IReadOnlyList<IAssetBundle> All => Scene.Current?.Bundles().All ?? Array.Empty<IAssetBundle>();

    public static void Register(IAssetBundle bundle) => Registry.Register(bundle);

    public static void Unregister(IAssetBundle bundle) => Scene.Current?.Bundles().Unregister(bundle);

    public static void Clear() => Scene.Current?.Bundles().Clear();

    /// <summary>The bundle holding the lower-case <paramref name="path"/>, or null (also for unsafe paths).</summary>
    public static IAssetBundle? LookUp(string? path) => Scene.Current?.Bundles().LookUp(path);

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
