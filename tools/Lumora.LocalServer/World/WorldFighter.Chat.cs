namespace Lumora.LocalServer.World;

public sealed partial class WorldFighter
{
    /// <summary>At most this many chat requests in any <see cref="ChatWindowSeconds"/>; more are answered with 109.</summary>
    public const int ChatBurst = 5;
    public const double ChatWindowSeconds = 3;
    /// <summary>A flood is told at most this often, so the refusals do not flood the sender in turn.</summary>
    public const double RefusalSpacingSeconds = 1;

    private readonly double[] _chatTimes = new double[ChatBurst];
    private int _chatCount, _chatNext;
    public double LastRefusalAt = double.NegativeInfinity;

    /// <summary>Counts a chat request at <paramref name="now"/>: false when it is one too many.</summary>
    public bool AllowChat(double now)
    {
        if (_chatCount == ChatBurst && now - _chatTimes[_chatNext] < ChatWindowSeconds) return false;
        _chatTimes[_chatNext] = now;
        _chatNext = (_chatNext + 1) % ChatBurst;
        if (_chatCount < ChatBurst) _chatCount++;
        return true;
    }
}
