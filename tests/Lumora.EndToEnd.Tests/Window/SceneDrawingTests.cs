using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Raylib;
using Lumora.Engine.Rendering;
using Xunit;

namespace Lumora.EndToEnd.Tests.Window;

/// <summary>The window draws the engine's left-handed scene where the engine's own camera math says it is.</summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class SceneDrawingTests
{
    private static Mesh Quad(bool facingCamera)
    {
        // In the XY plane, seen by a camera on -Z looking +Z: clockwise on screen is the front.
        var m = new Mesh { Name = "Quad", Vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)] };
        m.Triangles = facingCamera ? [0, 1, 2, 0, 2, 3] : [0, 2, 1, 0, 3, 2];
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    private static void Put(Scene s, string name, Vector3 at, Color color, bool facing = true, int layer = 0)
    {
        var o = new SceneObject(s, name) { Layer = layer };
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Quad(facing);
        r.Material = new Material("Unlit/Color") { Color = color };
    }

    [WindowFact]
    public void Objects_appear_where_the_camera_projects_them_and_back_faces_are_culled()
    {
        var path = Path.Combine(Path.GetTempPath(), $"lumora-draw-{Guid.NewGuid():N}.png");
        try
        {
            using (var host = TestWindow.Open())
            {
                var s = host.Scene;
                var camObj = new SceneObject(s, "cam");
                camObj.Transform.Position = new Vector3(0, 0, -5);
                var cam = camObj.AddComponent<Camera>();
                cam.ClearFlags = CameraClearFlags.SolidColor;
                cam.BackgroundColor = Color.Black;
                cam.CullingMask = ~(1 << 8);

                Put(s, "right", new Vector3(2, 0, 0), Color.Red);        // +X is to the right
                Put(s, "up", new Vector3(0, 1.5f, 0), Color.Green);      // +Y is up
                Put(s, "near", new Vector3(-2, -1, -2), Color.Blue);     // in front of the far one
                Put(s, "far", new Vector3(-2, -1, 1), Color.White);
                Put(s, "back", new Vector3(-2, 1.5f, 0), Color.Yellow, facing: false); // seen from behind: culled
                Put(s, "hidden", new Vector3(2, -1.5f, 0), Color.Magenta, layer: 8);   // not in the culling mask

                TestWindow.RunAndCapture(host, 3, path);

                using var pic = new Picture(path);
                (byte, byte, byte) At(Vector3 world)
                {
                    var p = cam.WorldToScreenPoint(world);
                    return pic[(int)p.X, (int)p.Y];
                }
                Assert.Equal((255, 0, 0), At(new Vector3(2, 0, 0)));
                Assert.Equal((0, 0, 0), At(new Vector3(-2, 0, 0))); // not mirrored to the left
                Assert.Equal((0, 255, 0), At(new Vector3(0, 1.5f, 0)));
                Assert.Equal((0, 0, 255), At(new Vector3(-2, -1, -2)));
                Assert.Equal((0, 0, 0), At(new Vector3(-2, 1.5f, 0)));
                Assert.Equal((0, 0, 0), At(new Vector3(2, -1.5f, 0)));
            }
        }
        finally { File.Delete(path); }
    }
}
