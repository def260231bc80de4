/*
 * Measures that drawing a warmed-up scene allocates no managed memory on the thread that steps the
 * engine. The scene joins a camera, two lights, a textured ground and a skinned model imported
 * from bytes that SkinnedStrip builds. After 30 warm-up frames, 60 more are stepped between two
 * readings of the thread's allocation counter, with a bone turning throughout.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Assets;
using Lumora.Engine.Rendering;
using Xunit;

namespace Lumora.EndToEnd.Tests.Window;

[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class FrameAllocationTests
{
    [WindowFact]
    public void Drawing_a_lit_skinned_textured_scene_allocates_nothing_once_warm()
    {
        using var host = TestWindow.Open();
        var s = host.Scene;
        var cam = new SceneObject(s, "cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1, -4);
        new SceneObject(s, "sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(45, 30, 0);
        new SceneObject(s, "point").AddComponent<Light>().Type = LightType.Point;
        var ground = new SceneObject(s, "ground").AddComponent<MeshRenderer>();
        ground.Mesh = Mesh.CreatePlane(10);
        var tex = new Texture(4, 4);
        tex.Fill(Color.Gray);
        tex.Apply();
        ground.Material = new Material(ShaderRegistry.Standard) { MainTexture = tex };
        var model = GltfImporter.Import(SkinnedStrip()).Instantiate(null);
        // The path follows the node names given in SkinnedStrip, so a renamed node must be renamed
        // here too.
        var spine = model.Transform.Find("Armature/Hips/Spine")!;
        host.Run(30);

        // The counter covers the current thread only, so allocations made on other threads do not
        // show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            // The angle grows from 0 to 0.59 radians, giving the skin a new pose in every measured
            // frame.
            spine.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.01f);
            host.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 60 frames");
    }

    private static byte[] SkinnedStrip()
    {
        var b = new GltfBuilder();
        int root = b.AddNode("Armature");
        int hips = b.AddNode("Hips", root);
        int spine = b.AddNode("Spine", hips, translation: new Vector3(0, 1, 0));
        int body = b.AddNode("Body", root);
        int mat = b.AddMaterial("m", Color.Red);
        // The arrays run in parallel, one entry per vertex. The two vertices at y 0 have full
        // weight on joint 0, the two at y 2 on joint 1, so turning the spine bends the strip.
        b.AddMesh(body, "strip", new GltfMeshData
        {
            Positions = [new(0, 0, 0), new(1, 0, 0), new(0, 2, 0), new(1, 2, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Indices = [0, 1, 2, 2, 1, 3],
            Joints = [new(0, 1, 0, 0), new(0, 1, 0, 0), new(0, 1, 0, 0), new(0, 1, 0, 0)],
            Weights = [new(1, 0, 0, 0), new(1, 0, 0, 0), new(0, 1, 0, 0), new(0, 1, 0, 0)],
            Material = mat,
        });
        // The order of the bones sets the joint numbers used above: hips is 0 and spine is 1.
        b.AddSkin(body, "skin", hips, spine);
        return b.ToGlb();
    }
}
