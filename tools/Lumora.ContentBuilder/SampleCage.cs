using System.Numerics;
using Lumora.Engine.Assets;
using Color = Lumora.Engine.Rendering.Color;

namespace Lumora.ContentBuilder;

/// <summary>
/// The duel's cage: four posts on the corners of a square and a rope at the top of each, which the game stretches
/// to the next post. Drawn whole for a party duel (16 units a side) and at half size for a solo one.
/// </summary>
public static class SampleCage
{
    public const string Path = "effects/duelcage.prefab";
    public const float Half = 8f, PostHeight = 1.4f, RopeHeight = 1.2f;

    public static byte[] Model()
    {
        var g = new GltfBuilder();
        int wood = g.AddMaterial("CagePost", new Color(0.45f, 0.3f, 0.18f));
        int rope = g.AddMaterial("CageRope", new Color(0.95f, 0.2f, 0.15f), unlit: true);
        int root = g.AddNode("DuelCage");
        var corners = new[] { new Vector2(-Half, -Half), new Vector2(Half, -Half), new Vector2(Half, Half), new Vector2(-Half, Half) };
        for (int i = 0; i < corners.Length; i++)
        {
            var c = corners[i];
            int post = g.AddNode("Post" + i, root, new Vector3(c.X, 0f, c.Y));
            g.AddMesh(post, "Post" + i, new MeshKit().Cylinder(Vector3.Zero, new Vector3(0f, PostHeight, 0f), 0.15f, 0.12f, 8).Build(wood));
            // A unit cross-section half a unit long down its forward axis: the rope's own scale gives its length.
            int r = g.AddNode("Rope" + i, root, new Vector3(c.X, RopeHeight, c.Y));
            g.AddMesh(r, "Rope" + i, new MeshKit().Box(new Vector3(0f, 0f, 0.25f), new Vector3(1f, 1f, 0.5f)).Build(rope));
        }
        return g.ToGlb();
    }
}
