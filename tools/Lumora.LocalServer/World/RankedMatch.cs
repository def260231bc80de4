namespace Lumora.LocalServer.World;

/// <summary>A ranked match from the pairing to the result: the two players and how far each came in the handshake.</summary>
public sealed class RankedMatch
{
    public required WorldFighter A { get; init; }
    public required WorldFighter B { get; init; }
    public required double PairedAt { get; init; }
    public readonly HashSet<int> Accepted = new(), Ready = new(), Started = new();
    public bool Fighting;
    public double EndsAt;

    public WorldFighter Other(WorldFighter p) => p == A ? B : A;
}
