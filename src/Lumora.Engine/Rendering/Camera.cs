using System.Numerics;
using Lumora.Engine.Hosting;

namespace Lumora.Engine.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view of the scene. Looks along its transform's +Z. Screen points are in pixels of its target
/// (its render texture, else the screen) with the origin at the top left and y down, like input.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";
    private float _depth;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 0f);
    public LayerMask CullingMask { get; set; } = LayerMask.Everything;
    /// <summary>Draw order: lower depths draw first.</summary>
    public float Depth
    {
        get => _depth;
        set { _depth = value; if (IsActiveAndEnabled) SceneRendering.Of(Scene).DepthChanged(); }
    }
    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    protected internal override void OnEnable() => SceneRendering.Of(Scene).Add(this);
    protected internal override void OnDisable() => SceneRendering.Of(Scene).Remove(this);

    /// <summary>The first enabled camera tagged "MainCamera" in the current scene.</summary>
    public static Camera? Main
    {
        get
        {
            var scene = Scene.Current;
            if (scene == null) return null;
            foreach (var c in SceneRendering.Of(scene).Cameras)
                if (c.Tag == MainCameraTag) return c;
            return null;
        }
    }

    public int PixelWidth => TargetTexture?.Width ?? (int)ScreenSize.X;
    public int PixelHeight => TargetTexture?.Height ?? (int)ScreenSize.Y;
    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;

    private Vector2 ScreenSize => Scene.GetService<IBackend>()?.ScreenSize ?? new Vector2(1280, 720);

    /// <summary>World to view space (row vectors; +Z forward, scale ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>View to clip space (row vectors, left-handed, depth to -1..1 from near to far).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane, a = Aspect;
            if (Orthographic)
            {
                float s = OrthographicSize;
                return new Matrix4x4(
                    1f / (s * a), 0, 0, 0,
                    0, 1f / s, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float y = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
            return new Matrix4x4(
                y / a, 0, 0, 0,
                0, y, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    /// <summary>Screen pixel position of a world point; z is its distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        RefreshView();
        var v = Vector3.Transform(world, _view);
        var clip = Vector4.Transform(new Vector4(v, 1f), _projection);
        float w = MathF.Abs(clip.W) < 1e-20f ? 1e-20f : clip.W;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector3((nx + 1f) * 0.5f * _pixels.X, (1f - ny) * 0.5f * _pixels.Y, v.Z);
    }

    /// <summary>The view as it stands now, to project many points with one look at the camera.</summary>
    public ScreenProjector Projector
    {
        get
        {
            RefreshView();
            return new ScreenProjector(_view * _projection, _view, _pixels);
        }
    }

    /// <summary>
    /// Changes whenever the view changed (placement, lens or target size) since it was last looked at, so
    /// what was worked out from screen points can be kept while it stays the same.
    /// </summary>
    public int ViewVersion { get { RefreshView(); return _viewVersion; } }

    // The view's matrices, worked out again only when what they are made of changed.
    private Matrix4x4 _viewOf, _view, _projection;
    private Vector2 _pixels;
    private float _lensFov, _lensNear, _lensFar, _lensSize;
    private bool _lensOrtho, _viewKnown;
    private int _viewVersion;

    private void RefreshView()
    {
        var placement = Transform.LocalToWorldMatrix;
        var pixels = new Vector2(PixelWidth, PixelHeight);
        if (_viewKnown && placement == _viewOf && pixels == _pixels && _lensFov == FieldOfView && _lensNear == NearClipPlane
            && _lensFar == FarClipPlane && _lensSize == OrthographicSize && _lensOrtho == Orthographic) return;
        _viewKnown = true;
        _viewOf = placement;
        _pixels = pixels;
        _lensFov = FieldOfView; _lensNear = NearClipPlane; _lensFar = FarClipPlane; _lensSize = OrthographicSize; _lensOrtho = Orthographic;
        _view = WorldToCameraMatrix;
        _projection = ProjectionMatrix;
        _viewVersion++;
    }

    /// <summary>World point at a screen position and a distance (z) in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (nx, ny) = ToNdc(new Vector2(screen.X, screen.Y));
        Vector3 view = Orthographic
            ? new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, screen.Z)
            : new Vector3(nx * HalfTan * Aspect * screen.Z, ny * HalfTan * screen.Z, screen.Z);
        return CameraToWorld(view);
    }

    /// <summary>The ray from the near plane through a screen position.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var (nx, ny) = ToNdc(screen);
        float n = NearClipPlane;
        if (Orthographic)
        {
            var o = CameraToWorld(new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, n));
            return new Ray(o, Transform.Forward);
        }
        var dir = new Vector3(nx * HalfTan * Aspect, ny * HalfTan, 1f);
        var origin = CameraToWorld(dir * n);
        return new Ray(origin, Vector3.Transform(dir, Transform.Rotation));
    }

    /// <summary>Screen position to viewport coordinates (0..1, y down like the screen).</summary>
    public Vector2 ScreenToViewportPoint(Vector2 screen) =>
        new(PixelWidth > 0 ? screen.X / PixelWidth : 0f, PixelHeight > 0 ? screen.Y / PixelHeight : 0f);

    private float HalfTan => MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);

    private (float, float) ToNdc(Vector2 screen) =>
        (PixelWidth > 0 ? screen.X / PixelWidth * 2f - 1f : 0f, PixelHeight > 0 ? 1f - screen.Y / PixelHeight * 2f : 0f);

    private Vector3 CameraToWorld(Vector3 view) => Vector3.Transform(view, Transform.Rotation) + Transform.Position;
}
