using System.Numerics;

namespace Lumora.Engine.Rendering;

/// <summary>A flat picture at its object's position that always faces the camera drawing it, drawn with
/// its material (main texture and colour). Billboards of one material are drawn together.</summary>
public sealed class Billboard : Renderer
{
    /// <summary>Width and height in world units (times the object's scale).</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The placement of the unit quad facing <paramref name="camera"/>: scaled, turned like the camera, at the object.</summary>
    public Matrix4x4 FacingMatrix(Camera camera) => FacingMatrix(Transform.Position, Size * ScaleXY(), camera.Transform.Rotation);

    public static Matrix4x4 FacingMatrix(Vector3 position, Vector2 size, Quaternion cameraRotation) =>
        Matrix4x4.CreateScale(size.X, size.Y, 1f) * Matrix4x4.CreateFromQuaternion(cameraRotation) * Matrix4x4.CreateTranslation(position);

    private Vector2 ScaleXY() { var s = Transform.LossyScale; return new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)); }

    internal Bounds WorldBounds()
    {
        var s = Size * ScaleXY();
        float r = MathF.Max(s.X, s.Y) * 0.5f;
        return new Bounds(Transform.Position, new Vector3(r));
    }
}
