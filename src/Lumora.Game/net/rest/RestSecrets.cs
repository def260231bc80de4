using Lumora.Game;

namespace Service;

/// <summary>
/// Values that must never reach a log line (the account's uuid travels in some request paths).
/// Every URL the service logs goes through <see cref="Mask"/>.
/// </summary>
public static class RestSecrets
{
    private static readonly object Gate = new();
    private static string[] _secrets = Array.Empty<string>();

    public static void Add(string? secret)
    {
        if (string.IsNullOrEmpty(secret)) return;
        lock (Gate)
        {
            if (Array.IndexOf(_secrets, secret) >= 0) return;
            var list = new List<string>(_secrets) { secret, Uri.EscapeDataString(secret) };
            list.Sort((a, b) => b.Length.CompareTo(a.Length));
            _secrets = list.Distinct().ToArray();
        }
        Debug.AddSecret(secret);
    }

    public static string Mask(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        foreach (var s in _secrets)
            if (text.Contains(s, StringComparison.Ordinal)) text = text.Replace(s, "***", StringComparison.Ordinal);
        return text;
    }
}
