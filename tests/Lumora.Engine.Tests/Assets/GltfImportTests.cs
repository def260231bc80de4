/*
 * Checks that GltfImporter turns the fixture's bytes into engine data and refuses broken input.
 * The fixture is in glTF space and the engine mirrors x, so the expected positions, rotations and
 * keys are the fixture's numbers with that mirroring applied. The tests go from mesh, to materials
 * and skin, to clips, and then instantiate the model and deform it through its bones with
 * SkinToWorld. The last test damages the bytes in several ways and expects the same exception type
 * for each.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Assets;
using Lumora.Engine.Rendering;
using Xunit;

namespace Lumora.Engine.Tests.Rendering;

public class GltfImportTests
{
    /// <summary>
    /// Built once and shared by the tests, so nobody may write to it; the test that damages bytes
    /// works on a clone.
    /// </summary>
    private static readonly byte[] Glb = GltfFixture.Build();

    private static void Near(Vector3 e, Vector3 a, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(e, a) < tol, $"expected {e}, got {a}");

    [Fact]
    public void Mesh_is_mirrored_into_engine_space_with_front_faces_kept()
    {
        var model = GltfImporter.Import(Glb, "strip");
        var mesh = Assert.Single(model.Meshes);
        // Two primitives share one vertex list as two sub-meshes.
        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(6, mesh.GetTriangles(0).Length);
        Assert.Equal(6, mesh.GetTriangles(1).Length);
        // The second primitive's indices are offset past the first one's six vertices.
        Assert.Equal(new[] { 8, 9, 10, 10, 9, 11 }.Order(), mesh.GetTriangles(1).Order());
        Near(new Vector3(-1, 0, 0), mesh.Vertices[0]);
        Near(new Vector3(-2, 2, 0), mesh.Vertices[5]);
        Near(Vector3.UnitZ, mesh.Normals![0]);
        Near(new Vector3(-2, 0, 0), mesh.Bounds.Min);
        // Clockwise front faces: the winding's normal agrees with the stored normal for every triangle.
        for (int s = 0; s < 2; s++)
        {
            var t = mesh.GetTriangles(s);
            for (int i = 0; i < t.Length; i += 3)
            {
                var v = mesh.Vertices;
                // Mirroring x alone turns a triangle over. The corners (1,0), (2,0), (1,1) become
                // (-1,0), (-2,0), (-1,1), whose cross product points to -Z, so the importer must
                // also swap two corners to keep it facing +Z.
                var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                Assert.True(Vector3.Dot(face, mesh.Normals[t[i]]) > 0, $"triangle {i / 3} of sub-mesh {s} faces backwards");
            }
        }
        Assert.Equal(new Vector2(0, 0.5f), mesh.Uv![2]);
    }

    [Fact]
    public void Materials_textures_skin_and_bind_poses()
    {
        var model = GltfImporter.Import(new MemoryStream(Glb));
        Assert.Equal(["Skin", "Cloth"], model.Materials.Select(m => m.Name));
        // The first index picks the mesh and the second its sub-mesh. The entry is the same object
        // as in the model's list, so a change to the material reaches both.
        Assert.Same(model.Materials[1], model.MeshMaterials[0][1]);
        var tex = model.Materials[0].MainTexture!;
        Assert.Equal((4, 2, "png"), (tex.Width, tex.Height, tex.EncodedFormat));
        Assert.Equal(new Color(1f, 0.5f, 0.25f), model.Materials[0].Color);
        Assert.Equal(Color.Red, model.Materials[1].Color);
        Assert.Null(model.Materials[1].MainTexture);
        Assert.Equal(ShaderRegistry.Standard, model.Materials[0].Shader.Name);

        var skin = Assert.Single(model.Skins);
        Assert.Equal(["Hips", "Spine"], skin.JointNames);
        // Hips has the Armature node above it, but that node is not a joint, so within the
        // skeleton Hips is a root.
        Assert.Equal(-1, skin.Skeleton.Bones[0].Parent);
        Assert.Equal(0, skin.Skeleton.Bones[skin.Skeleton.IndexOf("Spine")].Parent);
        Near(new Vector3(0, 1, 0), skin.Skeleton.Bones[1].Position);
        var mesh = model.Meshes[0];
        Assert.True(mesh.IsSkinned);
        Assert.Equal(2, mesh.BindPoses!.Length);
        // The bind pose of Spine takes its rest position back to the origin.
        Near(Vector3.Zero, Vector3.Transform(new Vector3(0, 1, 0), mesh.BindPoses[1]));
        // Vertex 2 is in the middle row, where the two joints share the weight evenly.
        var w = mesh.BoneWeights![2];
        Assert.Equal((0, 1, 0.5f, 0.5f), (w.Index0, w.Index1, w.Weight0, w.Weight1));
    }

    [Fact]
    public void Clips_keep_their_keys_in_engine_space()
    {
        var model = GltfImporter.Import(Glb);
        // Sorted before comparing, so the order in which the importer lists clips is left open.
        Assert.Equal(["Bend", "Pulse"], model.Clips.Select(c => c.Name).Order());
        var bend = model.FindClip("Bend")!;
        Assert.Equal(1f, bend.Length, 4);
        var spine = bend.FindTrack("Spine")!.Rotation!;
        Assert.Equal([0f, 1f], spine.Times);
        var q = spine.Values[1];
        var e = GltfFixture.SpineBend;
        // Mirroring x keeps a quaternion's x and w and negates y and z. The fixture's quarter turn
        // about +Z therefore becomes one about -Z, from (0, 0, 0.707, 0.707) to (0, 0, -0.707,
        // 0.707).
        Assert.True(Quaternion.Dot(new Quaternion(e.X, -e.Y, -e.Z, e.W), q) > 0.9999f, $"got {q}");
        var hips = bend.FindTrack("Hips")!;
        // "Bend" keys only the translation of Hips, and a channel without keys is null rather than
        // a track of identity values.
        Assert.Null(hips.Rotation);
        Near(new Vector3(-1, 0, 0), hips.Translation!.Values[1]);
        var pulse = model.FindClip("Pulse")!;
        Assert.Equal(2f, pulse.Length, 4);
        var scale = pulse.FindTrack("Hips")!.Scale!;
        Assert.Equal(KeyInterpolation.Step, scale.Interpolation);
        Assert.Equal(3, scale.Count);
    }

    [Fact]
    public void Instantiated_model_skins_with_its_bones_and_outfits_rebind_by_name()
    {
        var scene = new Scene();
        Scene.Current = scene;
        var model = GltfImporter.Import(Glb, "Figure");
        var parent = new SceneObject(scene, "holder");
        // Moves the model 10 along x, so the mirrored strip, at x -1 to -2, is expected at 9 to 8.
        // This shows that the parent's placement reaches the skinned vertices.
        parent.Transform.Position = new Vector3(10, 0, 0);
        var root = model.Instantiate(parent.Transform);
        Assert.Equal("Figure", root.Name);
        var smr = root.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var spine = root.Transform.Find("Armature/Hips/Spine")!;
        Assert.Same(spine, smr.Bones[1]);
        Assert.Equal(2, smr.Materials.Length);

        // At rest the skinned strip sits where the model is placed.
        var (p, n) = smr.SkinToWorld();
        Near(new Vector3(9, 0, 0), p[0]);
        Near(new Vector3(8, 2, 0), p[5]);
        Near(Vector3.UnitZ, n[5]);

        // Bending the spine swings the top vertices about it; the half-weighted row moves half way.
        spine.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        (p, _) = smr.SkinToWorld();
        // The Spine joint in world space. Vertex 5 rests at (8, 2, 0), which is (-2, 1, 0) from
        // it; the quarter turn makes that (-1, -2, 0), so it lands at (9, -1, 0).
        var pivot = new Vector3(10, 1, 0);
        Near(pivot + Vector3.Transform(new Vector3(-2, 1, 0), spine.LocalRotation), p[5]);
        Near(new Vector3(9, 0, 0), p[0]);
        // The average of the two bones' results: Hips keeps vertex 2 at (9, 1, 0), Spine carries
        // it to (10, 0, 0), and half of each gives (9.5, 0.5, 0).
        var rowMid = (new Vector3(9, 1, 0) + pivot + Vector3.Transform(new Vector3(-1, 0, 0), spine.LocalRotation)) * 0.5f;
        Near(rowMid, p[2]);

        // A bone that is gone leaves its vertices at rest instead of collapsing them to the origin.
        smr.Bones = [smr.Bones[0], null];
        (p, _) = smr.SkinToWorld();
        Near(new Vector3(8, 2, 0), p[5]);

        // An outfit piece made for the same skeleton binds to the wearer's bones by name.
        var outfit = new SceneObject(scene, "hat", root.Transform).AddComponent<SkinnedMeshRenderer>();
        // The names must be set before Rebind, which looks each one up under the given root. It
        // returns those it did not find and leaves their slots null, so the other slots keep their
        // index.
        outfit.BoneNames = ["Spine", "Tail"];
        var missing = outfit.Rebind(root.Transform);
        Assert.Equal(["Tail"], missing);
        Assert.Same(spine, outfit.Bones[0]);
        Assert.Null(outfit.Bones[1]);
    }

    [Fact]
    public void Broken_data_is_refused_with_a_clear_error()
    {
        Assert.Throws<InvalidDataException>(() => GltfImporter.Import([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13], "junk"));
        // The slice keeps a valid start but ends long before the length stated in the header.
        Assert.Throws<InvalidDataException>(() => GltfImporter.Import(Glb[..(Glb.Length / 2)], "cut"));
        var corrupt = (byte[])Glb.Clone();
        // Damage the JSON chunk (after the 20-byte headers).
        for (int i = 24; i < 60; i++) corrupt[i] = (byte)'#';
        // The container's headers are intact here, so it is the JSON parser that fails. Its error
        // has to surface as InvalidDataException with the model's name in it.
        var e = Assert.Throws<InvalidDataException>(() => GltfImporter.Import(corrupt, "bad"));
        Assert.Contains("bad", e.Message);
        // A model from a download never reads files it names.
        Assert.Throws<InvalidDataException>(() => GltfImporter.Import(JsonOnlyGlb(
            "{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"uri\":\"/etc/hostname\",\"byteLength\":4}]}"), "outside"));
    }

    /// <summary>
    /// Wraps the JSON in a well-formed container with no binary chunk, so that the refusal comes
    /// from what the JSON asks for and not from the framing.
    /// </summary>
    private static byte[] JsonOnlyGlb(string json)
    {
        var j = System.Text.Encoding.UTF8.GetBytes(json);
        // Chunks are padded with spaces to a multiple of 4 bytes. A length of 9 gets 3, and the
        // outer modulo makes a length of 8 get 0 instead of 4.
        j = j.Concat(Enumerable.Repeat((byte)' ', (4 - j.Length % 4) % 4)).ToArray();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The stated total is 20 bytes more than the JSON: 12 for the file header and 8 for the
        // chunk's length and type.
        w.Write(0x46546C67); w.Write(2); w.Write(20 + j.Length); // "glTF", version, length
        w.Write(j.Length); w.Write(0x4E4F534A); w.Write(j);      // JSON chunk
        w.Flush();
        return ms.ToArray();
    }
}
