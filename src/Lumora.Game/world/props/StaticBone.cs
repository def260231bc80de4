using System.Numerics;
using Lumora.Engine;

namespace InGame;

/// <summary>Holds a bone at a fixed local turn over whatever the animation set.</summary>
public class StaticBone : Component
{
    /// <summary>Euler angles, degrees.</summary>
    public Vector3 rotation;

    protected override void LateUpdate() => Transform.LocalEulerAngles = rotation;
}
