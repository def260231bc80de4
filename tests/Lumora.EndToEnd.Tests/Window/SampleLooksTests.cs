using System.Numerics;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Assets;
using Lumora.Engine.Rendering;
using Xunit;

namespace Lumora.EndToEnd.Tests.Window;

/// <summary>
/// The sample world drawn in a window: each map's model from a player's height under its sky, and the
/// figures close up. LOOK_SHOTS names a folder to keep the pictures in.
/// </summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class SampleLooksTests
{
    // No surface of the sample world has this colour: where it shows, the sky or the ground has a hole.
    private static readonly Color Hole = new(1f, 0f, 1f);

    private static string Shot(string name)
    {
        var keep = Environment.GetEnvironmentVariable("LOOK_SHOTS");
        var dir = !string.IsNullOrEmpty(keep) ? Path.GetFullPath(keep) : Path.Combine(Path.GetTempPath(), "lumora-looks-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name + ".png");
    }

    private static Camera Stage(Scene s, Vector3 eye, Vector3 target)
    {
        var camObj = new SceneObject(s, "cam");
        camObj.Transform.Position = eye;
        camObj.Transform.LookAt(target);
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Hole;
        cam.FieldOfView = 55f;
        var sun = new SceneObject(s, "sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = 1f;
        SceneRendering.Of(s).AmbientLight = new Color(0.42f, 0.44f, 0.5f);
        return cam;
    }

    // Map, eye, target: behind a player in the square looking north; over the plaza towards the sea; into the cave from its portal.
    private static readonly (int Map, Vector3 Eye, Vector3 Target, string Name)[] Views =
    {
        (1, new(0f, 7f, -16f), new(0f, 1f, 8f), "town-north"),
        (1, new(-8f, 11f, 6f), new(26f, 0f, -34f), "town-plaza"),
        (2, new(-36f, 9f, -6f), new(0f, 0f, 6f), "cave"),
    };

    [WindowFact]
    public void Each_map_is_drawn_textured_under_its_sky_without_holes()
    {
        foreach (var view in Views) Map(view.Map, view.Eye, view.Target, view.Name);
    }

    private static void Map(int id, Vector3 eye, Vector3 target, string name)
    {
        var map = SampleMaps.All().Single(m => m.Id == id);
        var path = Shot(name);
        using (var host = TestWindow.Open())
        {
            var s = host.Scene;
            Stage(s, eye, target);
            var root = new SceneObject(s, "map");
            GltfImporter.Import(map.Model(), map.Name).Instantiate(root.Transform);
            TestWindow.RunAndCapture(host, 3, path);
        }
        using var pic = new Picture(path);
        int holes = 0;
        for (int y = 0; y < pic.Height; y += 4)
            for (int x = 0; x < pic.Width; x += 4)
                if (pic[x, y] == (255, 0, 255)) holes++;
        Assert.Equal(0, holes);
        // Textured ground and walls give many shades; flat colours under one sun give a handful.
        var (distinct, top) = pic.Variety();
        Assert.True(distinct > 400 && top < 0.2, $"{name}: {distinct} colours, the commonest on {top:P0} of the picture");
    }

    [WindowFact]
    public void The_figures_show_a_painted_face_and_textured_clothes()
    {
        var path = Shot("figures");
        var bundle = new SampleCharacterBundle();
        Camera cam;
        using (var host = TestWindow.Open())
        {
            var s = host.Scene;
            cam = Stage(s, new Vector3(0f, 1.55f, 2.6f), new Vector3(0f, 1.25f, 0f));
            cam.BackgroundColor = new Color(0.1f, 0.1f, 0.14f);
            var back = new SceneObject(s, "front light");
            back.Transform.EulerAngles = new Vector3(20f, 180f, 0f);
            back.AddComponent<Light>().Intensity = 0.7f;
            foreach (var (file, hair, x) in new[] { ("models/body/male.glb", "models/hair/m1.glb", -0.55f), ("models/body/female.glb", "models/hair/f2.glb", 0.55f) })
            {
                var holder = new SceneObject(s, file);
                holder.Transform.Position = new Vector3(x, 0f, 0f);
                var body = ((GltfModel)bundle.Load(file, typeof(GltfModel))!).Instantiate(holder.Transform);
                var head = body.Transform.Find("Hips/Spine/UpperChest/Head")!;
                ((GltfModel)bundle.Load(hair, typeof(GltfModel))!).Instantiate(head);
            }
            TestWindow.RunAndCapture(host, 3, path);
        }
        using var pic = new Picture(path);
        var (distinct, _) = pic.Variety(4);
        Assert.True(distinct > 300, $"{distinct} colours");
    }
}
