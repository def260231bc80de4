using System.Collections;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Game;
using Model;
using Multiplayer;
using UI;

namespace Service;

/// <summary>Guild logos: a cache per guild id kept by the connection client, downloads and the President's upload.</summary>
public partial class GenericDataService
{
    /// <summary>A refresh asked for within this long after an entry was stored is answered from the cache.</summary>
    public const float LogoRefreshSeconds = 1f;

    private float Realtime => (float)Scene.Clock.RealtimeSinceStartup;

    private static Texture? DefaultLogo => StaticItems.Instance?.defaultGuildLogo;

    /// <summary>Hands the guild's logo to the callback: from the cache (before returning) or downloaded; a failure gives the default logo.</summary>
    public void DownloadGuildLogo(int id, bool refresh, Action<Texture?> callback)
    {
        var cache = Client.Instance?.guildCache;
        TextureCache? entry = null;
        cache?.TryGetValue(id, out entry);
        var cached = entry?.texture is { IsDestroyed: false } t ? t : null;
        bool download = cached == null || (refresh && Realtime > entry!.time + LogoRefreshSeconds);
        if (!download)
        {
            callback(cached);
            return;
        }
        StartRoutine(DownloadLogoRoutine(BuildUrl<Guild>("Image/" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png"), id, callback));
    }

    /// <summary>Fetches any picture without the cache; a failure gives the default logo.</summary>
    public void DownloadLogo(string url, Action<Texture?> callback) => StartRoutine(DownloadLogoRoutine(url, null, callback));

    /// <summary>Stores a texture under a guild id, with the current time.</summary>
    public void CacheLogo(int id, Texture texture)
    {
        var cache = Client.Instance?.guildCache;
        if (cache == null) return;
        if (!cache.TryGetValue(id, out var entry)) cache[id] = entry = new TextureCache();
        entry.texture = texture;
        entry.time = Realtime;
    }

    private IEnumerator DownloadLogoRoutine(string? url, int? id, Action<Texture?> callback)
    {
        if (url == null || RestBases.Unusable(url) != null)
        {
            yield return null;
            callback(DefaultLogo);
            yield break;
        }
        var transfer = LogoTransfer.Download(url, TimeSpan.FromSeconds(Math.Max(0.001, TimeoutSeconds)));
        while (!transfer.IsDone) yield return null;
        // A picture that is too large or does not decode counts as a failed download.
        var texture = transfer.Failed ? null : LogoImage.Decode(transfer.Body);
        if (texture == null)
        {
            callback(DefaultLogo);
            yield break;
        }
        if (id is int guildId) CacheLogo(guildId, texture);
        callback(texture);
    }

    /// <summary>
    /// Uploads a new logo for the guild of <paramref name="character"/>: PNG in the form field "upload", posted
    /// with the account's credential so that the server can check who asks.
    /// </summary>
    public void UploadGuildLogo(Texture texture, Character character, Action? success, Action? error)
        => StartRoutine(UploadRoutine(texture, character, success, error));

    private IEnumerator UploadRoutine(Texture texture, Character character, Action? success, Action? error)
    {
        byte[] png;
        try { png = LogoImage.EncodePng(texture); }
        catch (InvalidOperationException) { png = Array.Empty<byte>(); }
        var url = BuildUrl<Guild>("Upload/" + character.id.ToString(System.Globalization.CultureInfo.InvariantCulture))
            + "?uuid=" + Uri.EscapeDataString(Profile.instance?.uuid ?? "");
        if (png.Length == 0 || RestBases.Unusable(url) != null)
        {
            yield return null;
            error?.Invoke();
            yield break;
        }
        var transfer = LogoTransfer.Post(url, png, TimeSpan.FromSeconds(Math.Max(0.001, TimeoutSeconds)));
        while (!transfer.IsDone) yield return null;
        if (transfer.Failed)
        {
            // The address carries the credential: only the failure goes to the log.
            Debug.Log("Guild logo upload failed: " + transfer.Error);
            error?.Invoke();
            yield break;
        }
        if (character.guildSettings is { } g) CacheLogo(g.guild_id, texture);
        success?.Invoke();
    }
}
