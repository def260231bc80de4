namespace AssetBundler;

/// <summary>Where a projectile starts: at the attacker's right hand, or at the target.</summary>
public enum ProjectionType { self = 0, target = 1 }
