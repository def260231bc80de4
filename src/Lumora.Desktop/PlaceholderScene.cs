using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Assets;
using Lumora.Engine.Rendering;

namespace Lumora.Desktop;

/// <summary>The root scene shown until the game's own start-up screens take over: ground, a lit model, a camera and a light.</summary>
internal static class PlaceholderScene
{
    public static void Build(Scene scene)
    {
        var camObj = new SceneObject(scene, "Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 2.2f, -5.5f);
        camObj.Transform.LookAt(new Vector3(0, 1f, 0));
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.48f, 0.66f, 0.86f);
        cam.FieldOfView = 50f;

        var sun = new SceneObject(scene, "Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.1f;
        SceneRendering.Of(scene).AmbientLight = new Color(0.32f, 0.35f, 0.42f);

        var ground = new SceneObject(scene, "Ground");
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = Mesh.CreatePlane(30f, 15);
        gr.Material = new Material(ShaderRegistry.Standard) { Name = "Ground", Color = Color.White, MainTexture = Checker() };

        // The model goes through the real import path: written as .glb in memory, read back by the importer.
        var model = GltfImporter.Import(DemoModel.CreateGlb(), "Figure");
        var figure = model.Instantiate(null);
        figure.Transform.EulerAngles = new Vector3(0f, 200f, 0f);
        figure.AddComponent<Sway>();

        AddStatusText(scene);
    }

    /// <summary>Where the line of text goes once the interface toolkit is in (kept empty until then).</summary>
    private static void AddStatusText(Scene scene) { }

    private static Texture Checker()
    {
        var t = new Texture(8, 8) { Name = "Checker", FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Repeat };
        var a = new Color(0.42f, 0.62f, 0.36f);
        var b = new Color(0.36f, 0.54f, 0.31f);
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) t.SetPixel(x, y, ((x / 4 + y / 4) & 1) == 0 ? a : b);
        t.Apply();
        return t;
    }

    /// <summary>Bends the figure's spine to and fro so the skinning shows.</summary>
    private sealed class Sway : Component
    {
        private Transform? _spine;

        protected override void Start() => _spine = Transform.Find("Figure/Hips/Spine");

        protected override void Update()
        {
            if (_spine == null) return;
            float t = (float)Scene.Clock.Time;
            _spine.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(t * 1.5f) * 0.25f);
        }
    }
}
