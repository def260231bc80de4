namespace Lumora.LocalServer.World;

/// <summary>The last blows that landed, as rolled and as dealt, for a test to compare with what the clients saw.</summary>
public sealed partial class LocalWorld
{
    public readonly record struct LandedBlow(int Attacker, int Target, short Rolled, short Dealt);

    private readonly List<LandedBlow> _blows = new();

    /// <summary>The blows landed lately, oldest first.</summary>
    public IReadOnlyList<LandedBlow> Blows { get { lock (_gate) return _blows.ToList(); } }

    private void LogBlow(WorldFighter attacker, WorldFighter target, short rolled, short dealt)
    {
        _blows.Add(new LandedBlow(attacker.Id, target.Id, rolled, dealt));
        if (_blows.Count > 100) _blows.RemoveAt(0);
    }
}
