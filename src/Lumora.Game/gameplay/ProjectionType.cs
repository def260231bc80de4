namespace InGame;

/// <summary>Where a projectile flies: the target's chest as it moves (self), or where the target stood (target).</summary>
public enum ProjectionType { self = 0, target = 1 }
