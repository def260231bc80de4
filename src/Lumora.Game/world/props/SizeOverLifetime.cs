using System.Numerics;
using Lumora.Engine;

namespace InGame;

/// <summary>Grows or shrinks its object toward a size.</summary>
public class SizeOverLifetime : Component
{
    public Vector3 size = Vector3.One;
    public float speed = 1f;

    protected override void Update() =>
        Transform.LocalScale = Vector3.Lerp(Transform.LocalScale, size, Math.Clamp(speed * Scene.Clock.DeltaTime, 0f, 1f));
}
