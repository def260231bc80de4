using System.Numerics;
using Lumora.Engine.Rendering;
using Lumora.Engine.Navigation;
using Lumora.Game;

namespace InGame;

/// <summary>Which map of the database holds a world position.</summary>
public static class MapLookup
{
    /// <summary>How far beyond its navigation mesh's source bounds a map still claims a position.</summary>
    public const float Margin = 5f;

    /// <summary>The mesh of a map, read from its asset; null when the asset is missing or not a mesh.</summary>
    public static NavMeshData? Mesh(Map map) => map.navMeshData as NavMeshData;

    /// <summary>The first map, in list order, whose grown box holds the position; null when none does.</summary>
    public static Map? Find(IEnumerable<Map?> maps, Vector3 position)
    {
        foreach (var m in maps)
        {
            if (m == null) continue;
            var mesh = Mesh(m);
            if (mesh == null) continue;
            if (Contains(mesh.SourceBounds, m.position, position)) return m;
        }
        return null;
    }

    public static bool Contains(Bounds source, Vector3 mapPosition, Vector3 position)
    {
        var min = source.Min + mapPosition - new Vector3(Margin);
        var max = source.Max + mapPosition + new Vector3(Margin);
        return position.X >= min.X && position.Y >= min.Y && position.Z >= min.Z
            && position.X <= max.X && position.Y <= max.Y && position.Z <= max.Z;
    }
}
