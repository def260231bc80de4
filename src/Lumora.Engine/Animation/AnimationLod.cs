using System.Numerics;
using Lumora.Engine.Rendering;

namespace Lumora.Engine.Animation;

/// <summary>
/// How often the players that follow it write their pose, by where they stand from a camera: every frame
/// up close, less often far away, not at all outside the view. Only the pose waits: play times, fades and
/// clip ends move every frame, so whatever is timed on them is not moved by a lower rate.
/// </summary>
public sealed class AnimationLod
{
    /// <summary>The camera whose view decides; none: every player samples every frame.</summary>
    public Func<Camera?>? Camera { get; set; }
    /// <summary>Up to this distance from the camera, a pose every frame.</summary>
    public float NearDistance { get; set; } = 20f;
    /// <summary>Up to this distance, a pose every <see cref="MiddleInterval"/> seconds; beyond it every <see cref="FarInterval"/>.</summary>
    public float MiddleDistance { get; set; } = 40f;
    public float MiddleInterval { get; set; } = 1f / 30f;
    public float FarInterval { get; set; } = 1f / 15f;
    /// <summary>How far around its root a figure may reach: one this near the edge of the view still counts as in it.</summary>
    public float Radius { get; set; } = 2.5f;

    // The view's planes (normal, offset) and position, worked out once a frame.
    private readonly Vector4[] _planes = new Vector4[6];
    private Vector3 _eye;
    private long _frame = -1;
    private Scene? _frameScene;
    private bool _hasView;

    /// <summary>The seconds between poses for a figure at <paramref name="position"/>, or false when it is out of view.</summary>
    public bool InView(Scene scene, Vector3 position, out float interval)
    {
        interval = 0f;
        if (_frame != scene.FrameCount || !ReferenceEquals(_frameScene, scene)) Refresh(scene);
        if (!_hasView) return true;
        for (int i = 0; i < _planes.Length; i++)
        {
            var p = _planes[i];
            if (p.X * position.X + p.Y * position.Y + p.Z * position.Z + p.W < -Radius) return false;
        }
        float d = Vector3.Distance(position, _eye);
        interval = d <= NearDistance ? 0f : d <= MiddleDistance ? MiddleInterval : FarInterval;
        return true;
    }

    private void Refresh(Scene scene)
    {
        _frame = scene.FrameCount;
        _frameScene = scene;
        var cam = Camera?.Invoke();
        _hasView = cam != null && cam.IsAlive;
        if (!_hasView) return;
        _eye = cam!.Transform.Position;
        var m = cam.WorldToCameraMatrix * cam.ProjectionMatrix;
        // Row vectors: clip = (x, y, z, 1) * m, so each clip coordinate is a column of m.
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = Plane(cw + cx);
        _planes[1] = Plane(cw - cx);
        _planes[2] = Plane(cw + cy);
        _planes[3] = Plane(cw - cy);
        _planes[4] = Plane(cw + cz);
        _planes[5] = Plane(cw - cz);
    }

    private static Vector4 Plane(Vector4 p)
    {
        float l = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
        return l > 0f ? p / l : new Vector4(0f, 0f, 0f, 1f);
    }
}
