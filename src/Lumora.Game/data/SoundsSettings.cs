using Lumora.Engine;

namespace Lumora.Game;

public class SoundsSettings
{
    public bool mute;
    public float music = 0.5f;
    public float gameVolume = 0.5f;
}

public class MiscellaneousSettings
{
    /// <summary>Hands a checked address to the platform's browser.</summary>
    public static Action<string> OpenUrl
    {
        get => GameContext.Current?.openUrl ?? PlatformOpen;
        set => GameContext.Required.openUrl = value;
    }

    private static readonly Action<string> PlatformOpen = static url => Scene.Current.Platform().OpenUrl(url);

    /// <summary>Opens a web address. Only http and https are handed on: the address can come from the server.</summary>
    public void MiscOnClick(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogError("Refused to open a link that is not http or https.");
            return;
        }
        OpenUrl(uri.AbsoluteUri);
    }
}
