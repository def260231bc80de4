using Lumora.Game;

namespace Service;

/// <summary>
/// Values that must never reach a log line (the account's uuid travels in some request paths).
/// Every URL the service logs goes through <see cref="Mask"/>.
/// </summary>
public static class RestSecrets
{
    public static void Add(string? secret)
    {
        if (string.IsNullOrEmpty(secret)) return;
        var list = GameContext.Current?.restSecrets;
        if (list == null) return;
        list.Add(secret);
        list.Add(Uri.EscapeDataString(secret));
        Debug.AddSecret(secret);
    }

    public static string Mask(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        return GameContext.Current?.restSecrets.Mask(text) ?? text;
    }
}
