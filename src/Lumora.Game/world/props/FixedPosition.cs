using System.Numerics;
using Lumora.Engine;

namespace InGame;

/// <summary>Keeps its object over its parent's origin at its own height, whatever moved it.</summary>
public class FixedPosition : Component
{
    protected override void LateUpdate() => Transform.LocalPosition = new Vector3(0f, Transform.LocalPosition.Y, 0f);
}
