namespace Lumora.LocalServer.World;

/// <summary>A duel the server runs: two sides, who fell, when the fight starts after the count-down.</summary>
public sealed class DuelMatch
{
    public required List<WorldFighter> A { get; init; }
    public required List<WorldFighter> B { get; init; }
    public required double FightAt { get; init; }
    public HashSet<int> Out { get; } = new();
    /// <summary>The terms the inviter chose.</summary>
    public DuelRules Rules { get; init; }
    /// <summary>Potions each dueller drank in the duel.</summary>
    public Dictionary<int, int> Potions { get; } = new();

    public bool IsParty => A.Count > 1 || B.Count > 1;

    public IEnumerable<WorldFighter> All => A.Concat(B);

    public bool SameSide(WorldFighter x, WorldFighter y) => A.Contains(x) == A.Contains(y);

    public bool Fallen(List<WorldFighter> side) => side.All(f => Out.Contains(f.Id));
}
