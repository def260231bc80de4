using System.Collections;
using Lumora.Engine;
using Lumora.Engine.Assets;
using Model;

namespace AssetBundler;

/// <summary>
/// Fetches one bundle through the bundle cache and makes its assets findable by name for the run.
/// A bundle that fails its hash or does not open counts as a failed transfer and is not kept.
/// </summary>
public static class AssetDownloader
{
    /// <summary>Asset path (lower case) to the loaded bundle that holds it.</summary>
    public static Dictionary<string, IAssetBundle> LookUp => Lumora.Game.GameContext.Required.downloadedAssets;

    public static IEnumerator Download(AssetBundle bundle, Action<float> progress, Action<bool>? callback)
    {
        ArgumentNullException.ThrowIfNull(progress);
        return Run(bundle, progress, callback);
    }

    public static IEnumerator Download(AssetBundle bundle, Action<bool>? callback) => Run(bundle, null, callback);

    private static IEnumerator Run(AssetBundle bundle, Action<float>? progress, Action<bool>? callback)
    {
        var name = bundle.name ?? "";
        var hash = bundle.hash;
        BundleCache.RemoveOtherVersions(name, hash);
        var url = WithScheme(bundle.path ?? "", bundle.scheme);
        var request = BundleCache.Fetch(url, name, hash, bundle.size);
        if (progress != null)
        {
            while (!request.IsDone)
            {
                progress(request.Progress);
                yield return null;
            }
        }
        else yield return new WaitUntil(() => request.IsDone);
        yield return null;
        var loaded = request.Bundle;
        if (loaded == null)
        {
            Lumora.Game.Debug.LogError(url);
            Lumora.Game.Debug.LogError(request.Error ?? "Bundle fetch failed");
            callback?.Invoke(false);
            yield break;
        }
        foreach (var asset in loaded.AssetNames)
        {
            // The same asset in a second bundle (or a bundle fetched twice) takes over the name; the
            // caller still hears exactly once.
            if (LookUp.TryGetValue(asset, out var earlier) && !ReferenceEquals(earlier, loaded))
                Lumora.Game.Debug.Log("Asset listed again, the later bundle serves it: " + asset);
            LookUp[asset] = loaded;
        }
        AssetBundles.Register(loaded);
        callback?.Invoke(true);
        yield return null;
    }

    /// <summary>The address with its scheme replaced, the rest unchanged.</summary>
    public static string WithScheme(string path, string? scheme)
    {
        if (string.IsNullOrEmpty(scheme)) return path;
        int i = path.IndexOf("://", StringComparison.Ordinal);
        return i < 0 ? path : scheme + path[i..];
    }

    /// <summary>Unloads every bundle once, with everything loaded from it, and empties the lookup.</summary>
    public static void Done()
    {
        var seen = new HashSet<IAssetBundle>(ReferenceEqualityComparer.Instance);
        foreach (var b in LookUp.Values)
        {
            if (!seen.Add(b)) continue;
            AssetBundles.Unregister(b);
            if (b is BundleArchive archive) archive.Unload();
        }
        LookUp.Clear();
    }
}
