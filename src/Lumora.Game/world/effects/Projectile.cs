using System.Numerics;
using Lumora.Engine;

namespace AssetBundler;

/// <summary>The data of a projectile template; the launch and the flight read it.</summary>
public sealed class Projectile : Component
{
    public Effect? projectileEffect;
    public Vector3 position;
    public ProjectionType projectionType;
    public bool useCurrentProjectile;
    public bool isProjection;
}
