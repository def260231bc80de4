using System.Numerics;

namespace Lumora.Engine.Rendering;

/// <summary>
/// A camera's view taken once: world points to screen pixels (origin top left, y down) with their distance
/// in front of the camera as z, as <see cref="Camera.WorldToScreenPoint"/> gives them.
/// </summary>
public readonly struct ScreenProjector
{
    private readonly Matrix4x4 _viewProjection, _view;
    private readonly Vector2 _pixels;

    internal ScreenProjector(Matrix4x4 viewProjection, Matrix4x4 view, Vector2 pixels)
    {
        _viewProjection = viewProjection;
        _view = view;
        _pixels = pixels;
    }

    public Vector2 ScreenSize => _pixels;

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), _viewProjection);
        float depth = world.X * _view.M13 + world.Y * _view.M23 + world.Z * _view.M33 + _view.M43;
        float w = MathF.Abs(clip.W) < 1e-20f ? 1e-20f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f * _pixels.X, (1f - clip.Y / w) * 0.5f * _pixels.Y, depth);
    }
}
