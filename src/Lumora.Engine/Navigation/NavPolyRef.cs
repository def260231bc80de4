namespace Lumora.Engine.Navigation;

/// <summary>A polygon of a mesh added to a <see cref="NavigationWorld"/>; stale once that mesh is removed.</summary>
public readonly record struct NavPolyRef(int Instance, int Polygon)
{
    public static readonly NavPolyRef None = default;
    public bool IsValid => Instance > 0 && Polygon >= 0;
}
