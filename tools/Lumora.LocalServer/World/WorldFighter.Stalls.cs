namespace Lumora.LocalServer.World;

public sealed partial class WorldFighter
{
    /// <summary>The stalls this client was told of (118), by owner, with the title it was told.</summary>
    public readonly Dictionary<int, string> StallsKnown = new();
}
