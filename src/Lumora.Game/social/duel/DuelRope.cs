using System.Numerics;
using Lumora.Engine;

namespace InGame;

/// <summary>
/// One rope of the duel's cage: from where it stands it turns to its connector, the next rope, and stretches to
/// it. Its mesh runs along its forward axis over half a unit, so a length of twice the distance (in the cage's own
/// space) reaches the connector whatever the cage's size. Spanned once, when the cage is placed: the corners
/// never move in the cage's space, and a span each frame would mark the ropes moved every frame.
/// </summary>
public sealed class DuelRope : Component
{
    public const float Thickness = 0.1f;

    public DuelRope? connector;

    public void Span()
    {
        var c = connector;
        if (c == null || !c.IsAlive) return;
        // Ropes of one cage are siblings: their local positions share the cage's space.
        var from = Transform.LocalPosition;
        var to = c.Transform.LocalPosition;
        float d = Vector3.Distance(from, to);
        if (d < 1e-4f) return;
        Transform.LocalRotation = MathUtil.LookRotation((to - from) / d, Vector3.UnitY);
        Transform.LocalScale = new Vector3(Thickness, Thickness, 2f * d);
    }
}
