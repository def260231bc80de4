using Lumora.Engine;
using Lumora.Engine.Assets;
using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>
/// A record's reference to one asset inside a downloaded bundle, loaded on first use and kept.
/// The untyped base cannot load anything; <see cref="DataAsset{T}"/> names the kind.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
[JsonConverter(typeof(DataAssetConverter))]
public class DataAsset
{
    [JsonProperty("assetPath")] protected string? assetPath;

    protected object? loaded;
    protected bool isLoaded;
    private string? _name;

    [JsonIgnore]
    public string? AssetPath
    {
        get => assetPath;
        set => assetPath = value;
    }

    [JsonIgnore] public bool IsLoaded => isLoaded;

    /// <summary>The path's file name without extension, in the path's letter case; remembered after the first ask.</summary>
    [JsonIgnore]
    public string name => _name ??= FileNameOf(assetPath);

    [JsonIgnore] public object? asset => GetObject();

    public virtual object? GetObject() => throw new NotImplementedException("An untyped asset reference cannot load.");

    public bool IsNull() => name.Length == 0 || GetObject() == null;

    /// <summary>Drops the cached asset (here and in its bundle), so that the next use loads it again.</summary>
    public void Unload()
    {
        if (isLoaded && !string.IsNullOrEmpty(assetPath))
        {
            var key = assetPath.ToLowerInvariant();
            AssetBundles.LookUp(key)?.Release(key);
        }
        loaded = null;
        isLoaded = false;
        _template = null;
        _templateRead = false;
    }

    private object? _template;
    private bool _templateRead;

    /// <summary>The asset as something to make copies of: the JSON text of an effect or projectile template becomes one, read once.</summary>
    [JsonIgnore]
    public object? Template
    {
        get
        {
            if (_templateRead) return _template;
            _templateRead = true;
            return _template = AssetBundler.EffectTemplate.Resolve(GetObject());
        }
    }

    private static string FileNameOf(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "";
        var slash = path.LastIndexOfAny(new[] { '/', '\\' });
        var file = slash >= 0 ? path.Substring(slash + 1) : path;
        var dot = file.LastIndexOf('.');
        return dot > 0 ? file.Substring(0, dot) : file;
    }

    public override string ToString() => assetPath ?? "";
}

/// <summary>A reference that yields an asset of kind <typeparamref name="T"/>, or nothing.</summary>
public class DataAsset<T> : DataAsset where T : class
{
    private static readonly bool IsComponentKind = typeof(Component).IsAssignableFrom(typeof(T));

    public DataAsset() { }

    public DataAsset(string? path) => assetPath = path;

    public override object? GetObject()
    {
        if (string.IsNullOrEmpty(assetPath)) return null;
        if (!isLoaded)
        {
            var key = assetPath.ToLowerInvariant();
            var bundle = AssetBundles.LookUp(key);
            isLoaded = true;
            if (bundle == null)
            {
                Debug.LogError(key);
                return null;
            }
            loaded = IsComponentKind
                ? (bundle.Load(key, typeof(ITemplate)) as IComponentTemplate)?.GetComponent<T>()
                : bundle.Load(key, typeof(T));
        }
        if (loaded == null) Debug.Log("How and why????");
        return loaded as T;
    }

    /// <summary>The loaded asset as the owner's kind, or null.</summary>
    [JsonIgnore] public T? Value => GetObject() as T;
}
