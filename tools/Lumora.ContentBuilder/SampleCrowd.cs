using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Assets;
using Lumora.Engine.Rendering;
using Lumora.Game;

namespace Lumora.ContentBuilder;

/// <summary>The pieces of a built crowd scene that callers look at or move.</summary>
public sealed class CrowdScene
{
    public required Camera Camera { get; init; }
    public required IReadOnlyList<SceneObject> Fighters { get; init; }
    public required SceneRendering Rendering { get; init; }
}

/// <summary>
/// The benchmark crowd: the sample bodies, animated, standing in rows on a walled ground with lamps,
/// under a gradient sky with bloom. Deterministic: the same scene every time for the same count.
/// </summary>
public static class SampleCrowd
{
    private static readonly string[] Clips = { "walk", "run", "idle", "slash" };

    /// <summary>The ground: a floor, low walls around it, a few blocks and bright lamps (what blooms).</summary>
    public static byte[] Ground()
    {
        var g = new GltfBuilder();
        int floor = g.AddMaterial("Floor", new Color(0.36f, 0.42f, 0.3f));
        int stone = g.AddMaterial("Stone", new Color(0.58f, 0.54f, 0.48f));
        int lamp = g.AddMaterial("Lamp", new Color(1f, 0.95f, 0.62f), unlit: true);
        int root = g.AddNode("Crowd");
        var stones = new List<GltfMeshData>
        {
            SampleCharacters.Box(new Vector3(0f, 0.4f, 24f), new Vector3(60f, 0.8f, 0.6f), stone, -1),
            SampleCharacters.Box(new Vector3(-30f, 0.4f, 6f), new Vector3(0.6f, 0.8f, 36f), stone, -1),
            SampleCharacters.Box(new Vector3(30f, 0.4f, 6f), new Vector3(0.6f, 0.8f, 36f), stone, -1),
        };
        var lamps = new List<GltfMeshData>();
        for (int i = 0; i < 6; i++)
        {
            float x = -20f + i * 8f;
            stones.Add(SampleCharacters.Box(new Vector3(x, 1.5f, 16f), new Vector3(0.4f, 3f, 0.4f), stone, -1));
            lamps.Add(SampleCharacters.Box(new Vector3(x, 3.25f, 16f), new Vector3(0.7f, 0.5f, 0.7f), lamp, -1));
        }
        g.AddMesh(root, "Crowd",
            SampleCharacters.Box(new Vector3(0f, -0.05f, 6f), new Vector3(60f, 0.1f, 36f), floor, -1),
            Merge(stones), Merge(lamps));
        return g.ToGlb();
    }

    private static GltfMeshData Merge(List<GltfMeshData> parts)
    {
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var idx = new List<int>();
        foreach (var p in parts)
        {
            int b = pos.Count;
            pos.AddRange(p.Positions); nrm.AddRange(p.Normals!); idx.AddRange(p.Indices.Select(i => i + b));
        }
        return new GltfMeshData { Positions = pos.ToArray(), Normals = nrm.ToArray(), Indices = idx.ToArray(), Material = parts[0].Material };
    }

    /// <summary>Builds the crowd of <paramref name="fighters"/> into <paramref name="scene"/>: ground, light,
    /// camera, sky and bloom, and the bodies in rows of 20, each playing a looping clip from its own time.</summary>
    public static CrowdScene Build(Scene scene, int fighters)
    {
        var rendering = SceneRendering.Of(scene);
        rendering.Sky.Mode = SkyMode.Gradient;
        rendering.Sky.Zenith = new Color(0.18f, 0.36f, 0.72f);
        rendering.Sky.Horizon = new Color(0.68f, 0.78f, 0.88f);
        rendering.Sky.Ground = new Color(0.3f, 0.36f, 0.27f);
        rendering.Bloom.Enabled = true;
        rendering.Bloom.Threshold = 0.92f;
        rendering.Bloom.Intensity = 1f;
        rendering.AmbientLight = new Color(0.42f, 0.44f, 0.5f);

        var world = new SceneObject(scene, "CrowdScene");
        GltfImporter.Import(Ground(), "Crowd").Instantiate(world.Transform);

        var sun = new SceneObject(scene, "Sun");
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 0.9f;

        var camObj = new SceneObject(scene, "Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0f, 9f, -19f);
        camObj.Transform.Forward = Vector3.Normalize(new Vector3(0f, -7.5f, 22f));
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.Skybox;
        cam.FieldOfView = 55f;
        cam.FarClipPlane = 200f;

        var models = new[] { GltfImporter.Import(SampleCharacters.Body(GenderType.male, far: true), "male"), GltfImporter.Import(SampleCharacters.Body(GenderType.female, far: true), "female") };
        var list = new List<SceneObject>(fighters);
        for (int i = 0; i < fighters; i++)
        {
            int row = i / 20, col = i % 20;
            var model = models[i % 2];
            var body = model.Instantiate(world.Transform);
            body.Name = "Fighter" + i;
            body.Transform.Position = new Vector3(-14.25f + col * 1.5f, 0f, -4f + row * 1.6f);
            body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (i * 37 % 360) * MathF.PI / 180f);
            AddLevels(body);
            var player = body.AddComponent<ClipPlayer>();
            var clip = model.FindClip(Clips[i % Clips.Length]) ?? model.Clips[0];
            var state = player.AddClip(clip);
            state.WrapMode = WrapMode.Loop;
            player.Play(state.Name);
            state.Time = i * 0.137f % MathF.Max(clip.Length, 0.01f);
            list.Add(body);
        }
        return new CrowdScene { Camera = cam, Fighters = list, Rendering = rendering };
    }

    /// <summary>Screen height (0..1 of the view) below which a fighter is drawn by its far body.</summary>
    public const float FarBodyBelow = 0.1f;

    /// <summary>Near: the full pieces and the painted face; far: the coarse body painted in one piece.</summary>
    private static void AddLevels(SceneObject body)
    {
        var near = new List<Renderer>();
        var far = new List<Renderer>[SampleCharacters.FarBodyNames.Count];
        for (int i = 0; i < far.Length; i++) far[i] = new List<Renderer>();
        foreach (var r in body.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            int level = -1;
            for (int i = 0; i < far.Length; i++) if (r.SceneObject.Name == SampleCharacters.FarBodyNames[i]) level = i;
            if (level >= 0) far[level].Add(r);
            else near.Add(r);
        }
        if (far[0].Count == 0) return;
        // Far, the coarse body painted in one piece, as the game's farthest figures are (no painted face there).
        var painted = new List<Renderer>();
        foreach (var r in far[0])
            if (r is SkinnedMeshRenderer c && InGame.FarPaint.Of(c) is { } flat)
            {
                painted.Add(flat);
                c.Enabled = false; // in no level now: it would draw at every one
            }
            else painted.Add(r);
        // No hair piece: the cap in its own colour, the long hair not drawn.
        foreach (var r in far[0]) if (r is SkinnedMeshRenderer coarse) InGame.FarOutfit.Cap(coarse, null, false);
        var lods = body.AddComponent<LodGroup>();
        lods.SetLods([new Lod(FarBodyBelow, near.ToArray()), new Lod(0f, painted.ToArray())]);
        lods.RecalculateBounds();
    }
}
