using System.Numerics;
using Lumora.Engine;

namespace InGame;

/// <summary>
/// The arena between the duellers: at their midpoint, half size for a solo duel, whole for a party duel. Its ropes
/// are the children named "Rope…": each spans to the next in name order, the last to the first.
/// </summary>
public sealed class DuelCage : Component
{
    public const float SoloScale = 0.5f, PartyScale = 1f;
    public const string RopePrefix = "Rope";

    public readonly List<DuelRope> ropes = new();

    public void Init(Vector3 position, float scale)
    {
        Transform.Position = position;
        Transform.LocalScale = new Vector3(scale, scale, scale);
        LinkRopes();
    }

    private void LinkRopes()
    {
        if (ropes.Count > 0) return;
        var named = new List<SceneObject>();
        Collect(Transform, named);
        named.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        foreach (var o in named) ropes.Add(o.GetComponent<DuelRope>() ?? o.AddComponent<DuelRope>());
        for (int i = 0; i < ropes.Count && ropes.Count > 1; i++)
        {
            ropes[i].connector ??= ropes[(i + 1) % ropes.Count];
            ropes[i].Span();
        }
    }

    // A model's nodes may sit under a root of its own: the ropes are looked for at every depth.
    private static void Collect(Transform t, List<SceneObject> into)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.Name.StartsWith(RopePrefix, StringComparison.Ordinal)) into.Add(child.SceneObject);
            else Collect(child, into);
        }
    }

    public static Vector3 Midpoint(Vector3 a, Vector3 b) => (a + b) / 2f;
}
