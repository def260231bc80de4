namespace Lumora.Game;

/// <summary>Values that must never reach a log line, longest first, masked as "***". Safe to use from any thread.</summary>
public sealed class SecretList
{
    private readonly object _gate = new();
    private string[] _secrets = Array.Empty<string>();

    public void Add(string secret)
    {
        if (string.IsNullOrEmpty(secret)) return;
        lock (_gate)
        {
            if (Array.IndexOf(_secrets, secret) >= 0) return;
            var list = new List<string>(_secrets) { secret };
            list.Sort((a, b) => b.Length.CompareTo(a.Length));
            _secrets = list.ToArray();
        }
    }

    public string Mask(string text)
    {
        foreach (var s in Volatile.Read(ref _secrets))
            if (text.Contains(s, StringComparison.Ordinal)) text = text.Replace(s, "***", StringComparison.Ordinal);
        return text;
    }
}
