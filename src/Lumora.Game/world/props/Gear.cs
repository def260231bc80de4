using System.Numerics;
using Lumora.Engine;

namespace InGame;

/// <summary>One turning gear of a set.</summary>
public class Gear : Component
{
    public int teethCount = 1;
    /// <summary>Euler angles, degrees.</summary>
    public Vector3 currentRotation;
    /// <summary>Degrees per second about each axis.</summary>
    public Vector3 rotation;

    protected override void Start()
    {
        var e = Transform.EulerAngles;
        currentRotation = new Vector3(Wrap(e.X), Wrap(e.Y), Wrap(e.Z));
    }

    public void Init(int index, float speed) => rotation = new Vector3(0f, speed / (teethCount * index), 0f);

    public void Turn(float dt)
    {
        currentRotation += rotation * dt;
        Transform.EulerAngles = currentRotation;
    }

    private static float Wrap(float a) => (a % 360f + 360f) % 360f;
}
