namespace Lumora.LocalServer.Http;

/// <summary>One channel of the served list; its port is the game server's socket port.</summary>
public sealed record LocalChannel(byte Index, bool IsEvent, short CurrentOnline);

public static class LocalChannels
{
    /// <summary>One channel of each load colour: quiet (green), busy event channel (yellow), full (red).</summary>
    public static List<LocalChannel> Sample() => new()
    {
        new LocalChannel(1, false, 120),
        new LocalChannel(2, true, 850),
        new LocalChannel(3, false, 2400),
    };
}
