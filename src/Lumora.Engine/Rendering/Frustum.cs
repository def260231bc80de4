using System.Numerics;

namespace Lumora.Engine.Rendering;

/// <summary>The six planes of a camera's view volume, pointing inwards, for culling boxes.</summary>
public struct Frustum
{
    private Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <summary>The planes of a world-to-clip matrix in row-vector form (clip = world * m, depth -1..1).</summary>
    public static Frustum FromMatrix(Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _left = c3 + c0, _right = c3 - c0, _bottom = c3 + c1, _top = c3 - c1, _near = c3 + c2, _far = c3 - c2,
        };
    }

    public static Frustum FromCamera(Camera camera) => FromMatrix(camera.WorldToCameraMatrix * camera.ProjectionMatrix);

    /// <summary>False only when the box lies wholly outside one plane (a box near a corner may pass).</summary>
    public readonly bool Intersects(in Bounds box)
    {
        return Inside(_left, box) && Inside(_right, box) && Inside(_bottom, box)
            && Inside(_top, box) && Inside(_near, box) && Inside(_far, box);
    }

    private static bool Inside(Vector4 p, in Bounds b)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        float r = Vector3.Dot(b.Extents, Vector3.Abs(n));
        return Vector3.Dot(n, b.Center) + p.W + r >= 0f;
    }
}
