/*
 * Serves assets out of a zip archive held in memory. Open wraps the bytes and has ReadManifest
 * fill _assets, which does not change afterwards. Load finds the entry, decodes it through Read
 * the first time, keeps the result in _loaded, and on each call lets Convert fit that result to
 * the type asked for. Release drops one kept result, while Unload destroys the kept textures and
 * closes the archive, after which Load returns null. Write produces the layout that Open expects.
 */
using System.IO.Compression;
using Lumora.Engine.Rendering;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lumora.Engine.Assets;

/// <summary>What an asset of a bundle holds.</summary>
public enum BundleAssetKind { Model, Texture, Json, Audio, Navigation }

/// <summary>
/// A bundle in our format: a zip archive with a manifest.json that maps each asset path (lower case)
/// to its kind and its file in the archive. Bundles carry data only: glTF models, pictures, audio,
/// navigation meshes and JSON. Everything is checked when the archive is opened; a bundle that does not open is never used.
/// </summary>
public sealed class BundleArchive : IAssetBundle, IDisposable
{
    public const string ManifestName = "manifest.json";
    public const int FormatVersion = 1;
    /// <summary>
    /// 1 MiB, tested against the length the archive declares for the manifest.
    /// </summary>
    private const long MaxManifestBytes = 1 << 20;
    /// <summary>
    /// 256 MiB for one file, tested against the declared length on opening and against the real
    /// unpacked length in ReadAll.
    /// </summary>
    private const long MaxEntryBytes = 256L << 20;
    private const int MaxAssets = 10000;

    private readonly ZipArchive _zip;
    /// <summary>
    /// Keys are lower case and compared exactly. Load and KindOf do not change the case of their
    /// argument, so callers must pass lower-case paths.
    /// </summary>
    private readonly Dictionary<string, (BundleAssetKind Kind, ZipArchiveEntry Entry)> _assets = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds assets as Read returned them, before Convert; sprites, audio clips and parsed JSON
    /// objects are not kept here.
    /// </summary>
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);

    private BundleArchive(string name, ZipArchive zip)
    {
        Name = name;
        _zip = zip;
    }

    public string Name { get; }
    /// <summary>
    /// The table outlives Unload, so the names, Count and KindOf still answer for a closed bundle.
    /// </summary>
    public IEnumerable<string> AssetNames => _assets.Keys;
    public int Count => _assets.Count;
    public bool IsUnloaded { get; private set; }

    /// <summary>Opens archive bytes; throws <see cref="InvalidDataException"/> for anything that is not a sound bundle.</summary>
    public static BundleArchive Open(byte[] data, string name)
    {
        ZipArchive zip;
        // The stream wraps the caller's array without copying it, and entries are unpacked from it
        // only on Load, so the array must stay unchanged while the bundle is in use.
        try { zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or NotSupportedException)
        {
            throw new InvalidDataException($"Bundle '{name}' is not a zip archive.", e);
        }
        var bundle = new BundleArchive(name, zip);
        try
        {
            bundle.ReadManifest();
            return bundle;
        }
        catch
        {
            // The caller gets no bundle to dispose when the manifest is refused, so the archive is
            // closed here.
            zip.Dispose();
            throw;
        }
    }

    private void ReadManifest()
    {
        var entry = _zip.GetEntry(ManifestName) ?? throw Bad("has no manifest.json");
        if (entry.Length > MaxManifestBytes) throw Bad("has an oversized manifest");
        JObject manifest;
        try
        {
            using var reader = new StreamReader(entry.Open());
            // Date parsing is off so that a string that looks like a date stays the string that
            // was written.
            using var json = new JsonTextReader(reader) { MaxDepth = 16, DateParseHandling = DateParseHandling.None };
            manifest = JObject.Load(json);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException)
        {
            throw Bad("has an unreadable manifest: " + e.Message);
        }
        // The type is tested first, so a missing format or one written as text is refused without
        // being converted.
        if (manifest["format"]?.Type != JTokenType.Integer || manifest.Value<int>("format") != FormatVersion)
            throw Bad("has an unknown format");
        if (manifest["assets"] is not JObject assets) throw Bad("lists no assets");
        if (assets.Count > MaxAssets) throw Bad("lists too many assets");
        foreach (var (rawPath, token) in assets)
        {
            var path = rawPath.ToLowerInvariant();
            if (!AssetBundles.IsSafePath(path)) throw Bad($"lists an unsafe asset path '{rawPath}'");
            if (token is not JObject desc) throw Bad($"describes '{rawPath}' wrongly");
            var kindText = desc.Value<string>("kind");
            var file = desc.Value<string>("file");
            // TryParse also accepts numbers, so "7" would parse to an undefined kind; IsDefined
            // refuses it. "1" still passes, as Texture.
            if (!Enum.TryParse<BundleAssetKind>(kindText, ignoreCase: true, out var kind) || !Enum.IsDefined(kind))
                throw Bad($"gives '{rawPath}' an unknown kind");
            if (string.IsNullOrEmpty(file) || !AssetBundles.IsSafePath(file) || file == ManifestName)
                throw Bad($"gives '{rawPath}' an unsafe file");
            // The file name is looked up as written, since only the asset path is lowered.
            var e = _zip.GetEntry(file) ?? throw Bad($"lacks the file of '{rawPath}'");
            if (e.Length > MaxEntryBytes) throw Bad($"holds an oversized file for '{rawPath}'");
            // Paths differing only in case meet here: "Props/Crate.glb" and "props/crate.glb" make
            // the same key and the bundle is refused.
            if (!_assets.TryAdd(path, (kind, e))) throw Bad($"lists '{rawPath}' twice");
        }
    }

    private InvalidDataException Bad(string what) => new($"Bundle '{Name}' {what}.");

    public BundleAssetKind? KindOf(string path) => _assets.TryGetValue(path, out var a) ? a.Kind : null;

    /// <summary>
    /// Loads an asset once and keeps it: models as <see cref="GltfModel"/> (a template), pictures as
    /// <see cref="Texture"/> (or a whole-picture <see cref="Sprite"/>), JSON as text, a token or the
    /// asked type, audio as its bytes, navigation meshes as <see cref="Navigation.NavMeshData"/>. Null when the asset is absent, of another kind or unreadable.
    /// </summary>
    public object? Load(string path, Type kind)
    {
        // IsUnloaded comes first because the entries cannot be read once the archive is closed.
        if (IsUnloaded || !_assets.TryGetValue(path, out var a)) return null;
        if (!_loaded.TryGetValue(path, out var value))
        {
            try
            {
                value = Read(path, a.Kind, a.Entry);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or JsonException or InvalidOperationException or ArgumentException or NotSupportedException or FormatException)
            {
                EngineLog.Error($"Bundle '{Name}': asset '{path}' unreadable: {e.Message}");
                // A failure is not remembered, so the next Load of this path tries again and logs
                // again.
                return null;
            }
            // Kept before conversion, so asking for a type that does not fit still leaves the
            // decoded asset cached.
            _loaded[path] = value;
        }
        return Convert(value, a.Kind, kind, path);
    }

    private static object Read(string path, BundleAssetKind kind, ZipArchiveEntry entry)
    {
        var bytes = ReadAll(entry);
        switch (kind)
        {
            case BundleAssetKind.Model: return GltfImporter.Import(bytes, Path.GetFileNameWithoutExtension(path));
            case BundleAssetKind.Texture: return Texture.FromEncoded(bytes, path);
            case BundleAssetKind.Json: return System.Text.Encoding.UTF8.GetString(bytes);
            case BundleAssetKind.Navigation: return Navigation.NavMeshData.Read(bytes);
            // Audio ends up here and stays as raw bytes until Convert is asked for a clip.
            default: return bytes;
        }
    }

    private static byte[] ReadAll(ZipArchiveEntry entry)
    {
        using var s = entry.Open();
        using var ms = new MemoryStream((int)Math.Min(entry.Length, MaxEntryBytes));
        s.CopyTo(ms);
        // Counts the bytes actually unpacked. Load catches this exception, logs it and returns
        // null.
        if (ms.Length > MaxEntryBytes) throw new InvalidDataException("an oversized file");
        return ms.ToArray();
    }

    private static object? Convert(object value, BundleAssetKind stored, Type wanted, string path)
    {
        // A stored object that already fits is returned itself, so callers share one instance.
        // JSON asked for as object therefore comes back as its text.
        if (wanted.IsInstanceOfType(value)) return value;
        // Every call makes a new Sprite over the one cached Texture, which Unload destroys under
        // all of them.
        if (stored == BundleAssetKind.Texture && value is Texture t && wanted == typeof(Sprite))
            return new Sprite(t, new PixelRect(0, 0, t.Width, t.Height), new System.Numerics.Vector2(0.5f, 0.5f), 100f, name: path);
        // The extension comes from the asset path, because Write stores audio under a general
        // ".bin" name.
        if (stored == BundleAssetKind.Audio && value is byte[] sound && wanted == typeof(Audio.AudioClip))
            return Audio.AudioClip.FromBytes(sound, Path.GetExtension(path), Path.GetFileNameWithoutExtension(path));
        if (stored == BundleAssetKind.Json && value is string text)
        {
            // With type names off, a "$type" entry in the JSON cannot choose which class is
            // created. The invariant culture makes number parsing independent of the machine's
            // locale.
            var settings = new JsonSerializerSettings { TypeNameHandling = TypeNameHandling.None, MaxDepth = 64, Culture = System.Globalization.CultureInfo.InvariantCulture };
            // JToken is abstract and would fail the test below, so it has its own case.
            if (wanted == typeof(JToken)) return JsonConvert.DeserializeObject<JToken>(text, settings);
            if (wanted == typeof(Material)) return MaterialAsset.Read(text, path);
            // Abstract classes and interfaces cannot be instantiated from plain JSON, so they fall
            // through to null. The text is parsed on each call, giving each caller its own object.
            if (!wanted.IsAbstract && !wanted.IsInterface && wanted != typeof(object))
                return JsonConvert.DeserializeObject(text, wanted, settings);
        }
        return null;
    }

    /// <summary>Forgets the loaded copy of one asset; objects made from it keep what they hold.</summary>
    public void Release(string path)
    {
        // Nothing is destroyed here. Unload only visits what is still in _loaded, so a texture
        // released earlier is left to whoever holds it.
        if (!IsUnloaded) _loaded.Remove(path);
    }

    /// <summary>True while the bundle keeps a loaded copy of the asset.</summary>
    public bool IsCached(string path) => _loaded.ContainsKey(path);

    /// <summary>Frees every object loaded from the bundle and closes it.</summary>
    public void Unload()
    {
        if (IsUnloaded) return;
        // Set before anything is destroyed, so a Load or second Unload made during the loop
        // returns at once.
        IsUnloaded = true;
        foreach (var v in _loaded.Values)
        {
            // Only textures are destroyed, whether loaded directly or belonging to a model; other
            // values are just dropped.
            if (v is Texture t) t.Destroy();
            else if (v is GltfModel m) foreach (var tex in m.Textures) tex.Destroy();
        }
        _loaded.Clear();
        _zip.Dispose();
    }

    public void Dispose() => Unload();

    /// <summary>Writes a bundle: asset path to (kind, bytes). Used by content tools and tests.</summary>
    public static byte[] Write(IEnumerable<(string Path, BundleAssetKind Kind, byte[] Data)> assets)
    {
        using var ms = new MemoryStream();
        // Disposing the archive writes the zip's central directory, so ToArray must come after
        // this block.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            var list = new JObject();
            int n = 0;
            foreach (var (path, kind, data) in assets)
            {
                // Files are numbered, giving "files/0.glb", "files/1.png" and so on, so an asset
                // path never has to serve as an entry name.
                var file = "files/" + (n++).ToString(System.Globalization.CultureInfo.InvariantCulture) + Extension(kind);
                list[path.ToLowerInvariant()] = new JObject { ["kind"] = kind.ToString().ToLowerInvariant(), ["file"] = file };
                var e = zip.CreateEntry(file, CompressionLevel.Optimal);
                // A fixed time keeps the moment of writing out of the output.
                e.LastWriteTime = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
                // Closed at the end of each pass, because an archive in Create mode allows one
                // open entry at a time.
                using var s = e.Open();
                s.Write(data);
            }
            var manifest = new JObject { ["format"] = FormatVersion, ["assets"] = list };
            // Written last, once the list is complete; Open finds it by name, so its position does
            // not matter.
            var m = zip.CreateEntry(ManifestName, CompressionLevel.Optimal);
            m.LastWriteTime = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
            using (var s = m.Open())
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(manifest.ToString(Formatting.None));
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Only labels the entry: on reading, the kind comes from the manifest and not from this
    /// extension.
    /// </summary>
    private static string Extension(BundleAssetKind kind) => kind switch
    {
        BundleAssetKind.Model => ".glb",
        BundleAssetKind.Texture => ".png",
        BundleAssetKind.Json => ".json",
        BundleAssetKind.Navigation => ".nav",
        _ => ".bin",
    };
}
