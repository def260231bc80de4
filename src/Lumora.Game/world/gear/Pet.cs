/*
 * Moves a companion object each frame toward a point behind and to the right of its owner, at a
 * capped speed, and destroys that object once the owner is missing or no longer alive.
 */
using System.Numerics;
using Lumora.Engine;

namespace InGame;

/// <summary>A worn pet's companion: trails its owner and goes when the owner does.</summary>
public sealed class Pet : Component
{
    public const float FollowDistance = 1.5f;
    public const float Speed = 5f;

    public Lumora.Game.Pet? pet;
    /// <summary>
    /// Must be set before the first Update, which destroys the object on null.
    /// </summary>
    public Character? character;

    protected override void Update()
    {
        var owner = character;
        if (owner == null || !owner.IsAlive)
        {
            Destroy(SceneObject);
            return;
        }
        var target = owner.Transform.Position - owner.Transform.Forward * FollowDistance + owner.Transform.Right * 0.8f;
        var here = Transform.Position;
        var to = target - here;
        float d = to.Length();
        // Leaving here also keeps the division by d below away from zero.
        if (d < 0.05f) return;
        float step = MathF.Min(d, Speed * Scene.Clock.DeltaTime);
        Transform.Position = here + to / d * step;
        var flat = new Vector3(to.X, 0f, to.Z);
        if (flat.LengthSquared() > 1e-4f) Transform.Forward = Vector3.Normalize(flat);
    }
}
