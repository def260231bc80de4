using System.Numerics;
using Lumora.Engine;

namespace InGame;

/// <summary>Turns its object about its own up axis by how far a drag has swung from where it was pressed.</summary>
public class TouchRotate : Component
{
    public Vector3 startDragDir, currentDragDir;
    public Quaternion initialRotation = Quaternion.Identity;
    public float angleFromStart;

    /// <summary>The pointer's world point at the press.</summary>
    public void Press(Vector3 pointer)
    {
        startDragDir = pointer - Transform.Position;
        initialRotation = Transform.Rotation;
    }

    /// <summary>The unsigned angle between the two directions, so either side turns the same way.</summary>
    public void Drag(Vector3 pointer)
    {
        currentDragDir = pointer - Transform.Position;
        angleFromStart = UnsignedAngle(startDragDir, currentDragDir);
        Transform.Rotation = initialRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, angleFromStart * MathF.PI / 180f);
    }

    public static float UnsignedAngle(Vector3 a, Vector3 b)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-5f || lb < 1e-5f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f)) * 180f / MathF.PI;
    }
}
