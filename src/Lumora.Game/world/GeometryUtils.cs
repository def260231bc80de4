using System.Numerics;
using Lumora.Engine.Navigation;

namespace InGame.PathFinding;

/// <summary>Line geometry for the path utilities.</summary>
public static class GeometryUtils
{
    /// <summary>
    /// The closest points of the infinite lines through p0–p1 and q0–q1; false when they are parallel. Then c0 is
    /// p0 and c1 its foot on the other line, so a segment of no length gives a point instead of a division by zero.
    /// </summary>
    public static bool SegmentSegmentCpa(out Vector3 c0, out Vector3 c1, Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1)
        => NavGeometry.SegmentSegmentCpa(out c0, out c1, p0, p1, q0, q1);
}
