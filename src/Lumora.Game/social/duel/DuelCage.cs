using System.Numerics;
using Lumora.Engine;

namespace InGame;

/// <summary>The arena between the duellers: at their midpoint, half size for a solo duel, whole for a party duel.</summary>
public sealed class DuelCage : Component
{
    public const float SoloScale = 0.5f, PartyScale = 1f;

    public void Init(Vector3 position, float scale)
    {
        Transform.Position = position;
        Transform.LocalScale = new Vector3(scale, scale, scale);
    }

    public static Vector3 Midpoint(Vector3 a, Vector3 b) => (a + b) / 2f;
}
