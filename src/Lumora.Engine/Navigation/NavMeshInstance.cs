using System.Numerics;

namespace Lumora.Engine.Navigation;

/// <summary>One mesh added to a world at an offset (no rotation).</summary>
internal sealed class NavMeshInstance
{
    public NavMeshInstance(int id, NavMeshData data, Vector3 offset)
    {
        Id = id;
        Data = data;
        Offset = offset;
        Min = data.Bounds.Min + offset;
        Max = data.Bounds.Max + offset;
    }

    public int Id { get; }
    public NavMeshData Data { get; }
    public Vector3 Offset { get; }
    public Vector3 Min { get; }
    public Vector3 Max { get; }
}
