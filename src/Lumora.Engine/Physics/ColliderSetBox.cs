namespace Lumora.Engine.Physics;

/// <summary>A box of a <see cref="ColliderSet"/>: centre, size and Euler turn (degrees) in the set's space.</summary>
public sealed class ColliderSetBox
{
    public string name = "";
    public float[] center = [0, 0, 0];
    public float[] size = [1, 1, 1];
    public float[] rotation = [0, 0, 0];
    public int layer;
}
