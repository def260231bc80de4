using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Navigation;
using Lumora.Game;

namespace InGame.PathFinding;

/// <summary>
/// A stand-alone path finder over the navigation meshes: a corridor of polygons straightened into way points.
/// Characters move with the mesh service's own paths; this is a utility for code that wants the way points,
/// their flags and funnel sides.
/// </summary>
public static class PathUtils
{
    public const int MaxPathPolygons = 100;
    public const int NodePoolSize = 1024;
    public const int MaxWayPoints = 100;
    public static readonly Vector3 SearchExtents = new(10f, 10f, 10f);

    /// <summary>A path on the current scene's navigation meshes.</summary>
    public static bool TryFindPath(Vector3 start, Vector3 end, out NavLocation[]? path)
        => TryFindPath(Scene.Current.Navigation(), start, end, out path);

    /// <summary>
    /// True with the way points from <paramref name="start"/> to <paramref name="end"/> (both mapped onto the
    /// meshes within <see cref="SearchExtents"/>), or false with no path: off the meshes, unreachable, or a
    /// corridor longer than <see cref="MaxPathPolygons"/>.
    /// </summary>
    public static bool TryFindPath(NavigationWorld navigation, Vector3 start, Vector3 end, out NavLocation[]? path)
    {
        ArgumentNullException.ThrowIfNull(navigation);
        path = null;
        var query = new NavMeshQuery(navigation, NodePoolSize);
        if (!query.SamplePosition(start, SearchExtents, out var from) || !query.SamplePosition(end, SearchExtents, out var to))
            return false;
        var corridor = new NavPolyRef[MaxPathPolygons];
        var status = query.FindPath(from, to, corridor, out int count);
        if (status is NavPathStatus.StartOffMesh or NavPathStatus.EndOffMesh) return false;
        if (status != NavPathStatus.Complete)
        {
            Debug.Log("Nav query failed with the status: " + status);
            return false;
        }
        Debug.Log("Nav path corridor length: " + count.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // Start and end plus at most a corner and a crossing per portal: a buffer of the corridor's length alone
        // would lose the end of a short path.
        int size = Math.Min(MaxWayPoints, 2 * count);
        var points = new NavLocation[size];
        var flags = new StraightPathFlags[size];
        var sides = new sbyte[size];
        status = FindStraightPath(query, from.Position, to.Position, corridor, count, points, flags, sides, out int n, MaxWayPoints);
        if (status != NavPathStatus.Complete)
        {
            Debug.Log("Nav query failed with the status: " + status);
            return false;
        }
        path = points.AsSpan(0, n).ToArray();
        return true;
    }

    /// <summary>
    /// The funnel: way points from <paramref name="startPos"/> to <paramref name="endPos"/> through the first
    /// <paramref name="pathSize"/> polygons of <paramref name="path"/>, with their flags and the funnel side each
    /// came from (−1, +1, 0 for the last). At most <paramref name="maxStraightPath"/> way points (and no more than
    /// the buffers hold). <see cref="NavPathStatus.Complete"/>, or <see cref="NavPathStatus.Unreachable"/> for a
    /// stale or broken corridor.
    /// </summary>
    public static NavPathStatus FindStraightPath(NavMeshQuery query, Vector3 startPos, Vector3 endPos, ReadOnlySpan<NavPolyRef> path, int pathSize,
        Span<NavLocation> straightPath, Span<StraightPathFlags> straightPathFlags, Span<sbyte> vertexSide, out int straightPathCount, int maxStraightPath)
    {
        ArgumentNullException.ThrowIfNull(query);
        straightPathCount = 0;
        pathSize = Math.Clamp(pathSize, 0, path.Length);
        int max = Math.Clamp(maxStraightPath, 0, Math.Min(straightPath.Length, Math.Min(straightPathFlags.Length, vertexSide.Length)));
        return query.FindStraightPath(startPos, endPos, path[..pathSize], straightPath[..max], straightPathFlags[..max], vertexSide[..max], out straightPathCount)
            ? NavPathStatus.Complete
            : NavPathStatus.Unreachable;
    }

    /// <summary>
    /// Appends to the first <paramref name="n"/> way points the portal crossings between corridor indices
    /// <paramref name="startIndex"/> and <paramref name="endIndex"/> where the polygon type changes, then
    /// <paramref name="termPos"/>; the new count.
    /// </summary>
    public static int RetracePortals(NavMeshQuery query, int startIndex, int endIndex, ReadOnlySpan<NavPolyRef> path, int n, Vector3 termPos,
        Span<NavLocation> straightPath, Span<StraightPathFlags> straightPathFlags, int maxStraightPath)
    {
        ArgumentNullException.ThrowIfNull(query);
        return query.RetracePortals(startIndex, endIndex, path, n, termPos, straightPath, straightPathFlags, maxStraightPath);
    }

    /// <summary>u.z·v.x − u.x·v.z in the x–z plane.</summary>
    public static float Perp2D(Vector3 u, Vector3 v) => NavGeometry.Perp2D(u, v);

    public static void Swap(ref Vector3 a, ref Vector3 b) => NavGeometry.Swap(ref a, ref b);
}
