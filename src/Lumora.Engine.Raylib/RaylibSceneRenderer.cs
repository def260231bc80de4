/*
 * Draws a frame for the window by going through the scene's cameras in list order, each into its
 * own render texture, a shared off-screen picture or the screen itself. DrawCameras is the entry
 * point: it resets the counters, loads the shader on first use, then clears and draws each camera
 * by either the one-at-a-time path written out here or the batched path. Once the cameras are done
 * it adds the glow or stretches the off-screen picture. One shader and one material serve all
 * sub-meshes of the one-at-a-time path, so uniforms, material maps and GL state carry over from
 * draw to draw and must be put back afterwards.
 */
using System.Numerics;
using Lumora.Engine.Rendering;
using Raylib_cs;
using EngineCamera = Lumora.Engine.Rendering.Camera;
using EngineColor = Lumora.Engine.Rendering.Color;
using EngineMaterial = Lumora.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Lumora.Engine.Raylib;

/// <summary>
/// Draws the scene camera by camera. The engine is left-handed and raylib right-handed, so every
/// world position is mirrored in Z on the way in; the picture then matches, and front faces (clockwise
/// in the engine) are the ones GL sees as back faces, so culling is turned around while 3D draws.
/// </summary>
internal sealed unsafe partial class RaylibSceneRenderer : IDisposable
{
    /// <summary>
    /// Multiplied on the right of a model matrix, so it acts last, on world positions: (1, 2, 3)
    /// becomes (1, 2, -3).
    /// </summary>
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);
    /// <summary>
    /// The face numbers that rlgl's SetCullFace takes.
    /// </summary>
    private const int CullFront = 0, CullBack = 1;

    private struct LegacyItem
    {
        public Renderer Renderer;
        public int SubMesh;
        public EngineMaterial Material;
        /// <summary>
        /// Squared, since it only serves for comparison, and measured to the renderer's own
        /// position, so its sub-meshes share one value.
        /// </summary>
        public float Distance;
        public int Queue;
    }

    // A cached delegate: sorting with an IComparer would wrap it in a new delegate every frame.
    private static readonly Comparison<LegacyItem> DrawOrder = static (a, b) =>
    {
        // The queue outranks distance: an item in queue 2000 comes before one in 3000 however far
        // off either is. Within queue 3000, squared distances 100 and 9 draw in that order; within
        // 2000, 9 goes first. The sort is not stable, so full ties may fall either way.
        if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
        // Blended surfaces far to near; opaque ones near to far.
        return a.Queue >= 2500 ? b.Distance.CompareTo(a.Distance) : a.Distance.CompareTo(b.Distance);
    };

    private readonly RaylibResources _res;
    private readonly List<LegacyItem> _items = new();
    private RlShader _shader;
    /// <summary>
    /// Its map array is native memory, rewritten for each sub-mesh and freed in Dispose.
    /// </summary>
    private RlMaterial _material;
    private int _locLit, _locFlip, _locCutoff, _locAmbient, _locCount, _locType, _locVec, _locColor, _locRange;
    /// <summary>
    /// The four light arrays run in parallel: one index describes one light in all of them. They
    /// are reused for every camera, and entries from _lightCount on are leftovers.
    /// </summary>
    private readonly int[] _lightType = new int[RaylibShaders.MaxLights];
    private readonly Vector3[] _lightVec = new Vector3[RaylibShaders.MaxLights];
    private readonly Vector3[] _lightColor = new Vector3[RaylibShaders.MaxLights];
    private readonly float[] _lightRange = new float[RaylibShaders.MaxLights];
    private int _lightCount;
    /// <summary>
    /// The uniform values last sent, so unchanged ones are not sent again. No draw asks for -1
    /// here, which forces the first upload.
    /// </summary>
    private int _lastLit = -1;
    private int _lastFlip = -1;
    /// <summary>
    /// Here -1 is also what non-cutout materials ask for, so nothing is sent until the first
    /// cutout. Until then the uniform has GL's initial 0, which discards no alpha of 0 or more.
    /// </summary>
    private float _lastCutoff = -1f;

    public RaylibSceneRenderer(RaylibResources resources) { _res = resources; }

    /// <summary>Draw the way the first window back-end did: every sub-mesh on its own, skinned on the CPU
    /// for each camera, no culling, sky or bloom. Kept to measure the batched path against.</summary>
    public bool LegacyDrawing { get; set; }

    private void EnsureShader()
    {
        // Loading needs a live GL context, so it waits for the first frame with cameras; a
        // non-zero id makes later calls return at once.
        if (_shader.Id != 0) return;
        _shader = Raylib_cs.Raylib.LoadShaderFromMemory(RaylibShaders.SurfaceVertex, RaylibShaders.SurfaceFragment);
        _locLit = Raylib_cs.Raylib.GetShaderLocation(_shader, "lit");
        _locFlip = Raylib_cs.Raylib.GetShaderLocation(_shader, "flipV");
        _locCutoff = Raylib_cs.Raylib.GetShaderLocation(_shader, "cutoff");
        _locAmbient = Raylib_cs.Raylib.GetShaderLocation(_shader, "ambient");
        _locCount = Raylib_cs.Raylib.GetShaderLocation(_shader, "lightCount");
        _locType = Raylib_cs.Raylib.GetShaderLocation(_shader, "lightType");
        _locVec = Raylib_cs.Raylib.GetShaderLocation(_shader, "lightVec");
        _locColor = Raylib_cs.Raylib.GetShaderLocation(_shader, "lightColor");
        _locRange = Raylib_cs.Raylib.GetShaderLocation(_shader, "lightRange");
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>When set, every part of the frame is timed into it (see <see cref="FrameProfile"/>).</summary>
    public FrameProfile? Profile { get; set; }

    /// <summary>Charges the time since the last lap to <paramref name="pass"/> when measuring.</summary>
    public void Lap(RenderPass pass) => Profile?.Lap(pass, _drawCalls);

    public void DrawCameras(Scene scene)
    {
        _drawCalls = 0;
        _vertices = 0;
        Profile?.Begin(0);
        var rendering = scene.GetService<SceneRendering>();
        // With no camera nothing else would clear the window, so it is blackened here, and the
        // published counts are zeroed because this return skips the rest of the frame.
        if (rendering == null || rendering.Cameras.Count == 0)
        {
            Raylib_cs.Raylib.ClearBackground(RlColor.Black);
            DrawCalls = 0;
            Vertices = 0;
            Lap(RenderPass.Sky);
            return;
        }
        EnsureShader();
        if (!LegacyDrawing) BeginBatchedFrame(scene, rendering);
        bool bloom = !LegacyDrawing && rendering.Bloom.Enabled;
        _drawScale = LegacyDrawing ? 1f : rendering.RenderScale;
        // Below full size the screen cameras draw into the off-screen picture, stretched when shown; at full
        // size the glow is taken from the screen where the GL can blit.
        bool glowOnScreen = bloom && GlowOnScreen(_drawScale);
        // A render scale of 0.5 goes off screen even without bloom; at scale 1 only bloom that
        // cannot be taken from the screen does.
        bool offScreen = (bloom && !glowOnScreen) || _drawScale < 1f;
        bool onScreen = false;
        bool toBloom = false;
        var cams = rendering.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (!cam.IsActiveAndEnabled) continue;
            var target = cam.TargetTexture;
            if (target is { IsDestroyed: true }) continue; // its picture has nowhere to go
            // A camera with its own texture never touches the shared picture. Screen cameras all
            // draw into the same one, and the two flags record that at least one did, so a frame
            // of texture cameras alone gets no glow or stretch.
            if (target != null) Raylib_cs.Raylib.BeginTextureMode(_res.GetRenderTarget(target));
            else if (offScreen) { Raylib_cs.Raylib.BeginTextureMode(BloomSceneTarget()); toBloom = true; }
            else onScreen = true;
            _lapInside = target == null;
            if (LegacyDrawing) { Clear(cam); LapInside(RenderPass.Sky); DrawCamera(cam, rendering); LapInside(RenderPass.Opaque); }
            else { ClearBatched(cam, rendering); LapInside(RenderPass.Sky); DrawCameraBatched(cam, rendering); }
            // Must mirror the condition under which BeginTextureMode was called above, or the next
            // camera would draw into the wrong target.
            if (target != null || offScreen) Raylib_cs.Raylib.EndTextureMode();
            if (target != null) Lap(RenderPass.OffScreen);
        }
        // At most one of these runs. The last is for a reduced render scale with bloom off; legacy
        // drawing reaches none, as its scale is 1 and its bloom is off.
        if (glowOnScreen && onScreen) { ApplyGlow(rendering.Bloom); Lap(RenderPass.Composite); }
        else if (toBloom && bloom) { ApplyBloom(rendering.Bloom); Lap(RenderPass.Composite); }
        else if (toBloom) { ShowScenePicture(); Lap(RenderPass.Present); }
        if (!LegacyDrawing) EndBatchedFrame();
    }

    // Cameras into render textures are timed whole, as one off-screen part.
    private bool _lapInside;
    private void LapInside(RenderPass pass) { if (_lapInside) Lap(pass); }

    private static void Clear(EngineCamera cam)
    {
        // Any other flag leaves both colour and depth as the previous camera left them.
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                // The sky is drawn as the background colour until skybox settings exist.
                var c = cam.BackgroundColor;
                // The screen has to be opaque, while a render texture keeps the background's alpha
                // for whoever samples it.
                if (cam.TargetTexture == null) c = c.WithAlpha(1f);
                Rlgl.ClearColor(c.R8, c.G8, c.B8, c.A8);
                GlQueue.Clear(color: true);
                break;
            case CameraClearFlags.Depth:
                GlQueue.Clear(color: false);
                break;
        }
    }

    private void DrawCamera(EngineCamera cam, SceneRendering rendering)
    {
        // Position, forward and up are all mirrored, so the view matches the mirrored models.
        // raylib takes the full height of an orthographic view as FovY, so a half-height of 5
        // becomes 10.
        var t = cam.Transform;
        var pos = Mirror(t.Position);
        var camera = new Camera3D
        {
            Position = pos,
            Target = pos + Mirror(t.Forward),
            Up = Mirror(t.Up),
            FovY = cam.Orthographic ? cam.OrthographicSize * 2f : cam.FieldOfView,
            Projection = cam.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        // Has to come before BeginMode3D, which builds its projection from these planes.
        Rlgl.SetClipPlanes(cam.NearClipPlane, cam.FarClipPlane);
        Raylib_cs.Raylib.BeginMode3D(camera);
        // Geometry still waiting in rlgl's batch must go out before the culling state changes, or
        // it would be drawn under the new one.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        SetLights(rendering, cam);

        // Left unmirrored, like the renderer positions it is compared with; mirroring both would
        // give the same distances.
        var camPos = t.Position;
        _items.Clear();
        var renderers = rendering.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible || !r.IsActiveAndEnabled || !cam.CullingMask.Contains(r.SceneObject.Layer)) continue;
            if (r.LodOwner is { } lod && !lod.Shows(r, cam)) continue; // one level of detail at a time, as batched
            // A missing or destroyed mesh, or another kind of renderer, counts zero sub-meshes and
            // so adds no items.
            int subs = r switch
            {
                MeshRenderer mr => mr.Mesh is { IsDestroyed: false } m ? m.SubMeshCount : 0,
                SkinnedMeshRenderer sr => sr.SharedMesh is { IsDestroyed: false } m ? m.SubMeshCount : 0,
                _ => 0,
            };
            float dist = Vector3.DistanceSquared(camPos, r.Transform.Position);
            // Sub-meshes are sorted singly because their materials may lie in different queues;
            // one without a material is not drawn.
            for (int s = 0; s < subs; s++)
            {
                var mat = r.MaterialFor(s);
                if (mat == null) continue;
                _items.Add(new LegacyItem { Renderer = r, SubMesh = s, Material = mat, Distance = dist, Queue = mat.RenderQueue });
            }
        }
        _items.Sort(DrawOrder);

        Renderer? skinnedFor = null;
        GpuSubMesh[]? gpu = null;
        foreach (var item in _items)
        {
            Matrix4x4 model;
            if (item.Renderer is SkinnedMeshRenderer sr)
            {
                // Fetched again only when the renderer differs from the previous item's, so
                // neighbouring sub-meshes of one character share a fetch.
                if (!ReferenceEquals(skinnedFor, sr)) { gpu = _res.GetSkinned(sr, sr.SharedMesh!); skinnedFor = sr; }
                model = MirrorZ; // skinned vertices are already in world space
            }
            else
            {
                gpu = _res.GetMesh(((MeshRenderer)item.Renderer).Mesh!);
                // gpu now holds another mesh. Without this reset, the order skinned A, mesh B,
                // skinned A would draw the last item with B's buffers.
                skinnedFor = null;
                model = item.Renderer.Transform.LocalToWorldMatrix * MirrorZ;
            }
            // System.Numerics keeps the translation in the last row, raylib in the last column,
            // hence the transpose.
            DrawSubMesh(gpu![item.SubMesh], item.Material, Matrix4x4.Transpose(model));
        }

        // Puts back what later drawing expects: culling of back faces, default blending and depth
        // writes. With the depth mask left off by a blended item, the next depth clear would have
        // no effect.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Raylib_cs.Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Raylib_cs.Raylib.EndMode3D();
    }

    /// <summary>
    /// Sets up the shared shader and material for one sub-mesh, then draws its chunks. The _last
    /// fields must match what the shader holds, so code that sets these uniforms elsewhere has to
    /// update them too.
    /// </summary>
    private void DrawSubMesh(GpuSubMesh sub, EngineMaterial mat, Matrix4x4 transform)
    {
        var shader = mat.Shader;
        int lit = shader.Lighting == ShaderLighting.Lit ? 1 : 0;
        if (lit != _lastLit) { Raylib_cs.Raylib.SetShaderValue(_shader, _locLit, lit, ShaderUniformDataType.Int); _lastLit = lit; }
        // A cutout without its own threshold uses 0.5, dropping alpha 0.4 and keeping 0.6. The -1
        // of the other modes lets every pixel through.
        float cutoff = shader.Blend == Rendering.BlendMode.Cutout
            ? (mat.HasProperty(EngineMaterial.CutoffProperty) ? mat.GetFloat(EngineMaterial.CutoffProperty) : 0.5f)
            : -1f;
        if (cutoff != _lastCutoff) { Raylib_cs.Raylib.SetShaderValue(_shader, _locCutoff, cutoff, ShaderUniformDataType.Float); _lastCutoff = cutoff; }

        var tex = mat.MainTexture;
        int flip = tex is RenderTexture ? 1 : 0;
        if (flip != _lastFlip) { Raylib_cs.Raylib.SetShaderValue(_shader, _locFlip, flip, ShaderUniformDataType.Int); _lastFlip = flip; }
        // Without a texture, white leaves the material's colour unchanged in the shader's product.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex != null ? _res.GetTexture(tex) : _res.White;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mat.Color);

        // Blended surfaces are tested against depth but do not write it, so they cannot hide one
        // another. The default case must undo this, since the previous item may have been blended.
        switch (shader.Blend)
        {
            case Rendering.BlendMode.Transparent: Rlgl.EnableColorBlend(); Raylib_cs.Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha); Rlgl.DisableDepthMask(); break;
            case Rendering.BlendMode.Additive: Rlgl.EnableColorBlend(); Raylib_cs.Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive); Rlgl.DisableDepthMask(); break;
            default: Raylib_cs.Raylib.EndBlendMode(); Rlgl.EnableDepthMask(); break;
        }
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        foreach (var chunk in sub.Chunks) Raylib_cs.Raylib.DrawMesh(chunk, _material, transform);
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Takes the first usable lights in list order, not the nearest; disabled or unlit ones use up
    /// no slot.
    /// </summary>
    private void SetLights(SceneRendering rendering, EngineCamera cam)
    {
        int n = 0;
        var lights = rendering.Lights;
        for (int i = 0; i < lights.Count && n < RaylibShaders.MaxLights; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled || l.Intensity <= 0f) continue;
            _lightType[n] = l.Type == LightType.Directional ? 0 : 1;
            // Holds a unit direction for directional lights and a position for all others, both
            // mirrored to match the shader's world space.
            _lightVec[n] = l.Type == LightType.Directional ? Vector3.Normalize(Mirror(l.Transform.Forward)) : Mirror(l.Transform.Position);
            _lightColor[n] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            _lightRange[n] = l.Range;
            n++;
        }
        _lightCount = n;
        var a = rendering.AmbientLight;
        Raylib_cs.Raylib.SetShaderValue(_shader, _locAmbient, new Vector3(a.R, a.G, a.B), ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locCount, n, ShaderUniformDataType.Int);
        // With a count of 0 the shader's loop reads no array, so old values may stay.
        if (n > 0)
        {
            Raylib_cs.Raylib.SetShaderValueV(_shader, _locType, _lightType.AsSpan(0, n), ShaderUniformDataType.Int, n);
            Raylib_cs.Raylib.SetShaderValueV(_shader, _locVec, _lightVec.AsSpan(0, n), ShaderUniformDataType.Vec3, n);
            Raylib_cs.Raylib.SetShaderValueV(_shader, _locColor, _lightColor.AsSpan(0, n), ShaderUniformDataType.Vec3, n);
            Raylib_cs.Raylib.SetShaderValueV(_shader, _locRange, _lightRange.AsSpan(0, n), ShaderUniformDataType.Float, n);
        }
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    internal static RlColor ToRl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        DisposeBatched();
        // An id of 0 means nothing was loaded, or it was already released, so a repeated call
        // skips this.
        if (_shader.Id != 0)
        {
            // Only the map array is ours to free: the textures in it belong to the resource cache.
            Raylib_cs.Raylib.MemFree(_material.Maps);
            _material = default;
            Raylib_cs.Raylib.UnloadShader(_shader);
            _shader = default;
        }
    }
}
