using Lumora.Game;
using System.Globalization;
using Lumora.Game.Device;
using Service;
using Newtonsoft.Json;

namespace Model;

/// <summary>One downloadable bundle of the list. Stored on the device (without its id) as the patcher's last list.</summary>
public class AssetBundle : GenericModel
{
    public string? name;
    public long size;
    public string? hashStrScriptable;
    public BuildTarget buildTarget;
    public string? path;
    public string? scheme;

    [JsonProperty("hash")]
    private string? hashText { set => hashStrScriptable = value; }

    /// <summary>The 128-bit content hash from its hexadecimal text; 0 when the text is not hexadecimal.</summary>
    [JsonIgnore]
    public UInt128 hash
    {
        get
        {
            var text = hashStrScriptable;
            if (string.IsNullOrEmpty(text)) return UInt128.Zero;
            return UInt128.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var h) ? h : UInt128.Zero;
        }
    }

    /// <summary>The list of the configured build target.</summary>
    public static void GetAll(Action<APIError?, List<AssetBundle>?>? callback)
    {
        var target = Lumora.Game.Device.Settings.instance?.Config.buildTarget ?? BuildTarget.Android;
        Version.Service().GetListByMethod(((int)target).ToString(CultureInfo.InvariantCulture), callback);
    }
}

public enum DownloadType
{
    None = 0,
    Importing = 1,
    Imported = 2,
}

/// <summary>The patcher's state of one bundle.</summary>
public class AssetBundleDownload
{
    public AssetBundle? assetBundle;
    /// <summary>The same bundle with the same hash is cached already.</summary>
    public bool downloaded;
    /// <summary>The progress row that shows this bundle.</summary>
    public object? resourceManager;
    public DownloadType downloadType;
}
