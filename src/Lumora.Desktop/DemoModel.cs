using System.Numerics;
using Lumora.Engine.Assets;
using Lumora.Engine.Rendering;

namespace Lumora.Desktop;

/// <summary>A small figure written as a .glb in code: a skinned body on two joints and a head on the upper one.</summary>
internal static class DemoModel
{
    public static byte[] CreateGlb()
    {
        var b = new GltfBuilder();
        int root = b.AddNode("Figure");
        int hips = b.AddNode("Hips", root);
        int spine = b.AddNode("Spine", hips, translation: new Vector3(0, 0.8f, 0));
        int head = b.AddNode("Head", spine, translation: new Vector3(0, 0.75f, 0));
        int body = b.AddNode("Body", root);

        int cloth = b.AddMaterial("Cloth", new Color(0.85f, 0.35f, 0.25f));
        int skin = b.AddMaterial("Skin", new Color(0.95f, 0.80f, 0.62f));
        int trim = b.AddMaterial("Trim", new Color(0.25f, 0.35f, 0.75f));

        // The body: a box from the feet to the shoulders, lower half on the hips, upper half on the spine.
        var bodyBox = Box(new Vector3(0, 0.75f, 0), new Vector3(0.7f, 1.5f, 0.45f), cloth);
        var joints = new Vector4[bodyBox.Positions.Length];
        var weights = new Vector4[bodyBox.Positions.Length];
        for (int i = 0; i < joints.Length; i++)
        {
            joints[i] = new Vector4(0, 1, 0, 0);
            weights[i] = bodyBox.Positions[i].Y > 0.8f ? new Vector4(0, 1, 0, 0) : new Vector4(1, 0, 0, 0);
        }
        b.AddMesh(body, "Body", new GltfMeshData
        {
            Positions = bodyBox.Positions, Normals = bodyBox.Normals, Uvs = bodyBox.Uvs, Indices = bodyBox.Indices,
            Joints = joints, Weights = weights, Material = cloth,
        });
        b.AddSkin(body, "FigureSkin", hips, spine);

        // Head and a belt: rigid meshes that ride on their nodes.
        b.AddMesh(head, "Head", Box(new Vector3(0, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f), skin),
            Box(new Vector3(0, 0.25f, 0.27f), new Vector3(0.3f, 0.08f, 0.04f), trim));
        return b.ToGlb();
    }

    /// <summary>An axis-aligned box in glTF winding (counter-clockwise outside).</summary>
    public static GltfMeshData Box(Vector3 center, Vector3 size, int material)
    {
        var h = size * 0.5f;
        // Each face: normal n and axes u, v with u x v = n, so corners go counter-clockwise seen from outside.
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        foreach (var (n, u, v) in faces)
        {
            int b = pos.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                pos.Add(center + (n + u * su + v * sv) * h);
                nrm.Add(n);
                uv.Add(new Vector2((su + 1) * 0.5f, (1 - sv) * 0.5f));
            }
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        return new GltfMeshData { Positions = pos.ToArray(), Normals = nrm.ToArray(), Uvs = uv.ToArray(), Indices = idx.ToArray(), Material = material };
    }
}
