namespace Lumora.Engine.Physics;

/// <summary>A triangle surface of a <see cref="ColliderSet"/>: x, y, z per vertex and three indices per triangle.</summary>
public sealed class ColliderSetMesh
{
    public string name = "";
    public float[] vertices = [];
    public int[] indices = [];
    public int layer;
}
