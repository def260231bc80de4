using System.Numerics;

namespace Lumora.Engine.Navigation;

/// <summary>A point on the mesh and the polygon it lies on.</summary>
public readonly record struct NavLocation(Vector3 Position, NavPolyRef Polygon)
{
    public bool IsValid => Polygon.IsValid;
}
