using System.Numerics;
using Lumora.Engine.Rendering;
using Xunit;

namespace Lumora.Engine.Tests.Rendering;

/// <summary>Figures wholly under the interface's opaque panels are left out of a screen camera's draws.</summary>
public class ScreenCoversTests
{
    private readonly Scene _scene = new();
    private readonly Material _mat = new("Standard");

    private static Mesh Body()
    {
        // A metre wide, two tall, standing on its origin.
        var m = new Mesh { Vertices = [new(-0.5f, 0, 0), new(0.5f, 0, 0), new(0, 2, 0)], BoneWeights = [new BoneWeight { Weight0 = 1 }, new BoneWeight { Weight0 = 1 }, new BoneWeight { Weight0 = 1 }], BindPoses = [Matrix4x4.Identity] };
        m.Triangles = [0, 1, 2];
        m.RecalculateBounds();
        return m;
    }

    private Renderer Figure(Vector3 at, Mesh mesh)
    {
        var o = new SceneObject(_scene, "figure");
        o.Transform.Position = at;
        _ = new SceneObject(_scene, "Hips", o.Transform);
        var r = o.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.Material = _mat;
        r.BoneNames = ["Hips"];
        r.Rebind(o.Transform);
        return r;
    }

    [Fact]
    public void Only_figures_wholly_under_a_panel_are_left_out_and_only_for_the_screen()
    {
        var cam = new SceneObject(_scene, "cam").AddComponent<Camera>();
        var body = Body();
        // 1280x720, 60 degrees: about 62 pixels a metre at 10 m; the middle figure spans x 609..671, y 236..360.
        var under = Figure(new Vector3(0, 0, 10), body);
        var straddling = Figure(new Vector3(2.5f, 0, 10), body);   // x about 764..826, past the panel's right edge
        var beside = Figure(new Vector3(-6f, 0, 10), body);
        var statue = new SceneObject(_scene, "statue");
        statue.Transform.Position = new Vector3(0.2f, 0, 10);
        var still = statue.AddComponent<MeshRenderer>();
        still.Mesh = body;
        still.Material = _mat;
        var list = new DrawList { Covers = new ScreenCovers() };
        list.Covers.Add(500, 200, 280, 200);

        list.Build(cam, SceneRendering.Of(_scene), 1);
        var drawn = list.Items.ToArray().Select(i => i.Renderer).ToHashSet();
        Assert.DoesNotContain(under, drawn);
        Assert.Contains(straddling, drawn);
        Assert.Contains(beside, drawn);
        Assert.Contains(still, drawn);    // not a figure: a lamp's glow would show round the panel
        Assert.Equal(1, list.Covered);

        // A camera filming into a picture is not under the interface.
        cam.TargetTexture = new RenderTexture(1280, 720);
        list.Build(cam, SceneRendering.Of(_scene), 2);
        Assert.Contains(under, list.Items.ToArray().Select(i => i.Renderer));
        Assert.Equal(0, list.Covered);
    }
}
