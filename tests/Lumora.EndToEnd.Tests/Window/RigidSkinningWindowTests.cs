/*
 * Renders the same posed character twice, once with its one-bone mesh and once with a copy whose
 * weights are split, and compares the two pictures. Draw builds the whole scene anew for each
 * variant, freezes the walk clip at a fixed point and returns the path of the capture. The test
 * then counts figure pixels and differing pixels, so everything in Draw except the split must stay
 * identical between the runs.
 */
using System.Numerics;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Assets;
using Lumora.Engine.Rendering;
using Lumora.Game;
using Xunit;

namespace Lumora.EndToEnd.Tests.Window;

/// <summary>
/// A skinned mesh whose every vertex is on one bone draws with a program that reads that bone alone; the same
/// mesh with each vertex's weight split over the same bone twice goes through the blending program. Posed mid-step,
/// both must give the same picture.
/// </summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public sealed class RigidSkinningWindowTests
{
    private static string Draw(bool split)
    {
        var path = TestWindow.PicturePath(split ? "rigid-blended" : "rigid-one-bone");
        // Fixed steps of a sixtieth of a second keep real elapsed time out of the comparison.
        using var host = TestWindow.Open(new SteppedTimeSource(1.0 / 60.0));
        var s = host.Scene;
        var camObj = new SceneObject(s, "cam");
        camObj.Transform.Position = new Vector3(0.8f, 1.2f, 2.4f);
        camObj.Transform.LookAt(new Vector3(0f, 0.9f, 0f));
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.12f);
        cam.FieldOfView = 50f;
        var sun = new SceneObject(s, "sun");
        sun.Transform.EulerAngles = new Vector3(40f, 150f, 0f);
        sun.AddComponent<Light>().Intensity = 1f;

        var model = GltfImporter.Import(SampleCharacters.Body(GenderType.male, far: true), "male");
        var body = model.Instantiate(null);
        SkinnedMeshRenderer? far = null;
        // Only the far body stays enabled, so no other renderer can hide or add differences.
        foreach (var r in body.GetComponentsInChildren<Renderer>(includeInactive: true))
            if (r.SceneObject.Name == InGame.FarBody.NodeName && r is SkinnedMeshRenderer coarse) far = coarse;
            else r.Enabled = false;
        Assert.NotNull(far);
        var mesh = far!.SharedMesh!;
        // The comparison means nothing unless the source mesh really uses one bone a vertex.
        Assert.Equal(1, mesh.BoneInfluences);
        if (split)
        {
            // Cloned so that the imported mesh keeps its own weights.
            var weights = (BoneWeight[])mesh.BoneWeights!.Clone();
            // Halves on the same bone add up to 1, so the pose is unchanged, yet the mesh now
            // counts two influences and takes the blending path.
            for (int i = 0; i < weights.Length; i++)
                weights[i] = new BoneWeight { Index0 = weights[i].Index0, Index1 = weights[i].Index0, Weight0 = 0.5f, Weight1 = 0.5f };
            var twin = new Mesh
            {
                Name = mesh.Name + " split", Vertices = mesh.Vertices, Normals = mesh.Normals, Uv = mesh.Uv, Colors = mesh.Colors,
                BoneWeights = weights, BindPoses = mesh.BindPoses,
            };
            twin.SubMeshCount = mesh.SubMeshCount;
            for (int sm = 0; sm < mesh.SubMeshCount; sm++) twin.SetTriangles(mesh.GetTriangles(sm), sm);
            twin.Bounds = mesh.Bounds;
            Assert.Equal(2, twin.BoneInfluences);
            far.SharedMesh = twin;
        }
        var player = body.AddComponent<ClipPlayer>();
        var state = player.AddClip(model.FindClip("walk") ?? model.Clips[0]);
        player.Play(state.Name);
        state.WrapMode = WrapMode.Loop;
        state.Time = state.Clip.Length * 0.3f;
        // Speed 0 holds the pose at 30 % of the clip however many frames are drawn.
        state.Speed = 0f;
        TestWindow.RunAndCapture(host, 4, path);
        return path;
    }

    [WindowFact]
    public void A_mesh_on_one_bone_a_vertex_draws_as_the_blending_program_draws_it()
    {
        var one = Draw(split: false);
        var blended = Draw(split: true);
        using (var a = new Picture(one))
        using (var b = new Picture(blended))
        {
            int figure = 0, differ = 0;
            for (int y = 0; y < a.Height; y++)
                for (int x = 0; x < a.Width; x++)
                {
                    var (r, g, bl) = a[x, y];
                    var (r2, g2, b2) = b[x, y];
                    // The background's brightest channel is about 31 (0.12 * 255), so a value
                    // above 40 belongs to the lit figure.
                    if (Math.Max(r, Math.Max(g, bl)) > 40) figure++;
                    if (Math.Abs(r - r2) + Math.Abs(g - g2) + Math.Abs(bl - b2) > 12) differ++;
                }
            // At 1280 by 720 this asks for more than 46080 pixels, so two empty views can't pass.
            Assert.True(figure > a.Width * a.Height / 20, $"the figure fills part of the view ({figure} px)");
            // Allows half a percent of the figure plus 20 pixels: a figure of 50000 pixels may
            // have up to 269 that differ.
            Assert.True(differ < figure / 200 + 20, $"{differ} of {figure} figure pixels differ");
        }
        TestWindow.Done(one);
        TestWindow.Done(blended);
    }
}
