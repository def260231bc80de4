namespace Lumora.Engine.Video;

/// <summary>
/// Which addresses a video may come from: absolute http or https URLs with a host, nothing else.
/// The decoder also holds its own protocol list to these, so an address from the server can never
/// make it open a local file, a data blob or a chained protocol ("concat:", "subfile:").
/// </summary>
public static class VideoUrl
{
    /// <summary>Why <paramref name="url"/> may not be played, or null when it may.</summary>
    public static string? Refusal(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "no video address";
        foreach (char c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return "the video address holds spaces or control characters";
        // The text itself must begin with the scheme: the decoder reads its own prefixes before any URL parser.
        bool http = url.StartsWith("http://", StringComparison.OrdinalIgnoreCase);
        bool https = url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        if (!http && !https) return "only http and https videos are played";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
            return "the video address is not a valid URL";
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return "only http and https videos are played";
        return null;
    }

    public static bool IsAllowed(string? url) => Refusal(url) == null;
}
