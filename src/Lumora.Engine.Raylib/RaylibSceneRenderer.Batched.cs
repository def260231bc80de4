using System.Numerics;
using Lumora.Engine.Rendering;
using Lumora.Engine.Rendering.Instancing;
using Raylib_cs;
using EngineCamera = Lumora.Engine.Rendering.Camera;
using EngineMaterial = Lumora.Engine.Rendering.Material;
using EngineMesh = Lumora.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;
using Rl = Raylib_cs.Raylib;
using VertexKind = Lumora.Engine.Raylib.RaylibBatchShaders.VertexKind;

namespace Lumora.Engine.Raylib;

/// <summary>
/// The batched path: per camera the engine's draw list (culled, sorted, batched), every batch one
/// instanced draw per GPU chunk, skinned meshes blended in the vertex shader from skin matrices worked
/// out once per frame, the instanced registry's submissions, a gradient sky and a bloom pass.
/// </summary>
internal sealed unsafe partial class RaylibSceneRenderer
{
    private sealed class DataTexture
    {
        public Texture2D Texture;
        public int Rows;
    }

    private float _sceneTime;
    private RlShader _sky, _bright, _blur, _composite;
    private int _compositeBloom, _compositeIntensity;
    private int _skyViewport, _skyForward, _skyRight, _skyUp, _skyHalf, _skyZenith, _skyHorizon, _skyGround, _skyExp;
    private int _brightThreshold, _blurStep;
    private RenderTexture2D _bloomScene, _bloomA, _bloomB;
    private readonly DrawList _list = new();

    /// <summary>The interface's opaque panels on the screen this frame (see <see cref="DrawList.Covers"/>).</summary>
    public ScreenCovers ScreenCovers { get; } = new();

    /// <summary>Figures the last camera left out under the interface's opaque panels.</summary>
    public int CoveredFigures => _list.Covered;
    private readonly List<DataTexture> _dataPool = new();
    private int _dataUsed;
    private Vector4[] _staging = new Vector4[RaylibBatchShaders.DataWidth];
    private readonly Matrix4x4[] _instances = new Matrix4x4[InstanceBatches.MaxPerBatch];
    private long _frame;
    private long _batchedFrames;
    private float _time;

    /// <summary>Draw calls of the last frame (instanced draws count once per GPU chunk).</summary>
    public int DrawCalls { get; private set; }
    private int _drawCalls;

    /// <summary>Vertices handed to the GL in the last frame (each instance's counted).</summary>
    public long Vertices { get; private set; }
    private long _vertices;

    private void EnsureBatched()
    {
        if (_sky.Id != 0) return;
        _sky = Rl.LoadShaderFromMemory(RaylibBatchShaders.SkyVertex, RaylibBatchShaders.SkyFragment);
        _skyViewport = Rl.GetShaderLocation(_sky, "viewport");
        _skyForward = Rl.GetShaderLocation(_sky, "camForward");
        _skyRight = Rl.GetShaderLocation(_sky, "camRight");
        _skyUp = Rl.GetShaderLocation(_sky, "camUp");
        _skyHalf = Rl.GetShaderLocation(_sky, "halfExtent");
        _skyZenith = Rl.GetShaderLocation(_sky, "zenith");
        _skyHorizon = Rl.GetShaderLocation(_sky, "horizon");
        _skyGround = Rl.GetShaderLocation(_sky, "ground");
        _skyExp = Rl.GetShaderLocation(_sky, "exponent");
        _bright = Rl.LoadShaderFromMemory(RaylibBatchShaders.FullscreenVertex, RaylibBatchShaders.BrightFragment);
        _brightThreshold = Rl.GetShaderLocation(_bright, "threshold");
        _blur = Rl.LoadShaderFromMemory(RaylibBatchShaders.FullscreenVertex, RaylibBatchShaders.BlurFragment);
        _blurStep = Rl.GetShaderLocation(_blur, "step");
        _composite = Rl.LoadShaderFromMemory(RaylibBatchShaders.FullscreenVertex, RaylibBatchShaders.CompositeFragment);
        _compositeBloom = Rl.GetShaderLocation(_composite, "bloom");
        _compositeIntensity = Rl.GetShaderLocation(_composite, "intensity");
    }

    private int _features;
    private bool _levelGlow = true;

    private void BeginBatchedFrame(Scene scene, SceneRendering rendering)
    {
        EnsureBatched();
        _frame = scene.FrameCount;
        _time = (float)Rl.GetTime();
        _sceneTime = (float)scene.Clock.Time; // the clock the vertex-animated instances' start times come from
        _dataUsed = 0;
        var k = rendering.Keywords;
        _features = (k.Contains(ShaderRegistry.KeywordMatCap) ? 1 : 0) | (k.Contains(ShaderRegistry.KeywordReflective) ? 2 : 0);
        _levelGlow = k.Contains(ShaderRegistry.KeywordLevel);
        if (++_batchedFrames % 120 == 0) rendering.Skinning.Sweep();
    }

    private void EndBatchedFrame()
    {
        DrawCalls = _drawCalls;
        Vertices = _vertices;
        _list.Clear(); // let go of the frame's renderers
    }

    /// <summary>Clears for the camera; a gradient sky is only set up here and drawn after the opaque surfaces.</summary>
    private void ClearBatched(EngineCamera cam, SceneRendering rendering)
    {
        _skyPending = cam.ClearFlags == CameraClearFlags.Skybox && rendering.Sky.Mode == SkyMode.Gradient;
        if (!_skyPending)
        {
            Clear(cam);
            return;
        }
        if (!SkyWanted(cam))
        {
            _skyPending = false;
            ClearToHorizon(rendering);
            return;
        }
        // The sky covers every pixel the surfaces leave: only the depth needs clearing.
        GlQueue.Clear(color: false);
    }

    private bool _skyPending;

    /// <summary>The gradient sky behind what the camera drew so far: a quad at the far plane, depth-tested, not written.</summary>
    private void DrawSky(EngineCamera cam, SceneRendering rendering)
    {
        if (!_skyPending) return;
        _skyPending = false;
        var t = cam.Transform;
        float w = cam.PixelWidth * _drawScale, h = cam.PixelHeight * _drawScale;
        float halfY = cam.Orthographic ? 0.05f : MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var sky = rendering.Sky;
        Rl.SetShaderValue(_sky, _skyViewport, new Vector2(w, h), ShaderUniformDataType.Vec2);
        Rl.SetShaderValue(_sky, _skyForward, t.Forward, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_sky, _skyRight, t.Right, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_sky, _skyUp, t.Up, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_sky, _skyHalf, new Vector2(halfY * cam.Aspect, halfY), ShaderUniformDataType.Vec2);
        Rl.SetShaderValue(_sky, _skyZenith, Rgb(sky.Zenith), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_sky, _skyHorizon, Rgb(sky.Horizon), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_sky, _skyGround, Rgb(sky.Ground), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_sky, _skyExp, sky.Exponent, ShaderUniformDataType.Float);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rl.BeginShaderMode(_sky);
        BeginSkyCount();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1f, -1f, 0f); Rlgl.Vertex3f(1f, -1f, 0f); Rlgl.Vertex3f(1f, 1f, 0f); Rlgl.Vertex3f(-1f, 1f, 0f);
        Rlgl.End();
        Rl.EndShaderMode(); // draws the batch with the sky program
        EndSkyCount();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static Vector3 Rgb(Rendering.Color c) => new(c.R, c.G, c.B);

    private void DrawCameraBatched(EngineCamera cam, SceneRendering rendering)
    {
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
        Rlgl.SetClipPlanes(cam.NearClipPlane, cam.FarClipPlane);
        Rl.BeginMode3D(camera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        SetLights(rendering, cam);
        BeginCameraPrograms(rendering, pos);

        _list.Covers = ScreenCovers;
        _list.Build(cam, rendering, _frame);
        LapInside(RenderPass.Culling);
        var items = _list.Items;
        var batches = _list.Batches;
        bool submittedDone = false;
        for (int b = 0; b < batches.Length; b++)
        {
            var batch = batches[b];
            if (!submittedDone && items[batch.Start].Queue >= 2500)
            {
                DrawSubmitted(cam, rendering);
                submittedDone = true;
                LapInside(RenderPass.Opaque);
                DrawSky(cam, rendering);
                LapInside(RenderPass.Sky);
            }
            DrawBatch(items.Slice(batch.Start, batch.Count), cam, rendering);
            FlushWhenDue();
        }
        if (!submittedDone)
        {
            DrawSubmitted(cam, rendering);
            Rlgl.DrawRenderBatchActive();
            LapInside(RenderPass.Opaque);
            DrawSky(cam, rendering);
        }

        Rlgl.DrawRenderBatchActive();
        LapInside(submittedDone ? RenderPass.Transparent : RenderPass.Sky);
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableColorBlend();
        Rl.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rl.EndMode3D();
    }

    // A software GL draws nothing until its queue is flushed, and then draws while this thread waits; handed
    // over in parts, the earlier parts are drawn while later ones are still being set up.
    private const int FlushAfterVertices = 32768;
    private long _submitted;

    private void FlushWhenDue()
    {
        if (_submitted < FlushAfterVertices) return;
        _submitted = 0;
        GlQueue.Flush();
    }

    private void DrawBatch(ReadOnlySpan<DrawItem> items, EngineCamera cam, SceneRendering rendering)
    {
        ref readonly var first = ref items[0];
        var mat = first.Material;
        var mesh = first.Mesh!;
        var block = first.Instancable ? null : first.Renderer.PropertyBlock;
        switch (first.Kind)
        {
            case DrawKind.Mesh:
            case DrawKind.Billboard:
            {
                var gpu = _res.GetMesh(mesh);
                if (first.SubMesh >= gpu.Length) return;
                EnsureStaging(items.Length);
                for (int i = 0; i < items.Length; i++)
                {
                    _instances[i] = Matrix4x4.Transpose(items[i].World * MirrorZ);
                    _staging[i] = ColorOf(mat, items[i].Renderer.PropertyBlock);
                }
                Draw(VertexKind.Static, gpu[first.SubMesh], mat, block, items.Length, stride: 1);
                break;
            }
            case DrawKind.Skinned:
            {
                if (!RaylibResources.CanSkinOnGpu(mesh))
                {
                    // Too many bones for the GPU path: skinned on the CPU, one draw each.
                    for (int i = 0; i < items.Length; i++)
                    {
                        var sr = (SkinnedMeshRenderer)items[i].Renderer;
                        var cpu = _res.GetSkinned(sr, mesh);
                        if (items[i].SubMesh < cpu.Length) DrawSubMesh(cpu[items[i].SubMesh], mat, Matrix4x4.Transpose(MirrorZ));
                    }
                    return;
                }
                var gpu = _res.GetMesh(mesh);
                if (first.SubMesh >= gpu.Length) return;
                // Every item has the mesh's used slots (the first's count).
                int palette = rendering.Skinning.Get((SkinnedMeshRenderer)first.Renderer, mesh, _frame, out _).Length;
                int stride = 1 + palette * 3;
                EnsureStaging(items.Length * stride);
                var mirror = Matrix4x4.Transpose(MirrorZ);
                for (int i = 0; i < items.Length; i++)
                {
                    var sr = (SkinnedMeshRenderer)items[i].Renderer;
                    var skin = rendering.Skinning.Get(sr, mesh, _frame, out _);
                    _instances[i] = mirror;
                    int o = i * stride;
                    _staging[o] = ColorOf(mat, sr.PropertyBlock);
                    for (int k = 0; k < skin.Length; k++)
                    {
                        ref readonly var m = ref skin[k];
                        int at = o + 1 + k * 3;
                        _staging[at] = new Vector4(m.M11, m.M21, m.M31, m.M41);
                        _staging[at + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
                        _staging[at + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
                    }
                }
                Draw(first.SkinBones == 1 ? VertexKind.Rigid : VertexKind.Skinned, gpu[first.SubMesh], mat, block, items.Length, stride, first.SkinBones);
                break;
            }
            case DrawKind.Particles:
            {
                var pe = (ParticleEffect)first.Renderer;
                var gpu = _res.GetMesh(mesh);
                var rot = cam.Transform.Rotation;
                int n = pe.ParticleCount;
                for (int start = 0; start < n; start += InstanceBatches.MaxPerBatch)
                {
                    int count = Math.Min(InstanceBatches.MaxPerBatch, n - start);
                    EnsureStaging(count);
                    var baseColor = ColorOf(mat, pe.PropertyBlock);
                    for (int i = 0; i < count; i++)
                    {
                        pe.GetParticle(start + i, out var p, out float size, out var c);
                        _instances[i] = Matrix4x4.Transpose(Billboard.FacingMatrix(p, new Vector2(size), rot) * MirrorZ);
                        _staging[i] = baseColor * new Vector4(c.R, c.G, c.B, c.A);
                    }
                    Draw(VertexKind.Static, gpu[0], mat, block, count, stride: 1);
                }
                break;
            }
        }
    }

    /// <summary>The registry's instanced draws for this frame, seen by cameras whose mask has their layer.</summary>
    private void DrawSubmitted(EngineCamera cam, SceneRendering rendering)
    {
        int n = rendering.InstancedCountFor(_frame);
        var draws = rendering.InstancedDraws;
        for (int d = 0; d < n; d++)
        {
            var sub = draws[d];
            if (!cam.CullingMask.Contains(sub.Layer) || sub.Mesh.IsDestroyed) continue;
            if (sub.Block?.GetVectorArray(DrawRegistratorAnimation.TimeInfoProperty) is { } times
                && MaterialPropertyBlock.TextureOf(sub.Material, sub.Block, DrawRegistratorAnimation.TexturesProperty) is TextureArray clips)
            {
                DrawVertexAnimated(sub, times, clips);
                continue;
            }
            var gpu = _res.GetMesh(sub.Mesh);
            if (sub.SubMesh >= gpu.Length) continue;
            int count = Math.Min(sub.Count, InstanceBatches.MaxPerBatch);
            EnsureStaging(count);
            var colors = sub.Block?.GetVectorArray(EngineMaterial.ColorProperty);
            var baseColor = ColorOf(sub.Material, sub.Block);
            for (int i = 0; i < count; i++)
            {
                int at = sub.Offset + i; // the instance's place in the whole list, not in this slice
                _instances[i] = Matrix4x4.Transpose(sub.Matrices[at] * MirrorZ);
                _staging[i] = colors != null && at < colors.Length ? colors[at] : baseColor;
            }
            Draw(VertexKind.Static, gpu[sub.SubMesh], sub.Material, sub.Block, count, stride: 1);
        }
    }

    /// <summary>
    /// Instances animated from baked clip textures: each instance's frame is worked out here from its time
    /// vector, and the vertex shader reads the two frames around it from the clip texture and blends them.
    /// </summary>
    private void DrawVertexAnimated(in InstancedDraw sub, Vector4[] times, TextureArray clips)
    {
        var gpu = _res.GetMesh(sub.Mesh, vertexIds: true);
        if (sub.SubMesh >= gpu.Length) return;
        var block = sub.Block!;
        var infos = block.GetVectorArray(DrawRegistratorAnimation.InfoProperty);
        var scalars = block.GetVectorArray(DrawRegistratorAnimation.ScalarProperty);
        var indexes = block.GetVectorArray(DrawRegistratorAnimation.TextureIndexProperty);
        var corner = block.GetVector(DrawRegistratorAnimation.BoundsMinProperty);
        var colors = block.GetVectorArray(EngineMaterial.ColorProperty);
        var baseColor = ColorOf(sub.Material, block);
        int rows = clips.Height;
        const int stride = RaylibBatchShaders.AnimatedStride;
        int count = Math.Min(sub.Count, InstanceBatches.MaxPerBatch);
        EnsureStaging(count * stride);
        for (int i = 0; i < count; i++)
        {
            int at = sub.Offset + i; // per-instance data of the whole list, not of this slice
            // An instance without time (beyond the arrays) shows frame 0 of its clip.
            var time = at < times.Length ? times[at] : Vector4.Zero;
            float frame = DrawRegistratorAnimation.FrameAt(time, _sceneTime);
            int frames = Math.Max(1, (int)time.Y);
            int a = Math.Clamp((int)frame, 0, frames - 1);
            int b = Math.Min(a + 1, frames - 1);
            int layer = indexes != null && at < indexes.Length ? (int)indexes[at].X : 0;
            layer = Math.Clamp(layer, 0, Math.Max(0, clips.Depth - 2));
            var scalar = scalars != null && at < scalars.Length ? scalars[at] : Vector4.Zero;
            _instances[i] = Matrix4x4.Transpose(sub.Matrices[at] * MirrorZ);
            int o = i * stride;
            _staging[o] = colors != null && at < colors.Length ? colors[at] : baseColor;
            _staging[o + 1] = new Vector4(layer * rows + a, layer * rows + b, frame - a, rows);
            _staging[o + 2] = scalar;
            _staging[o + 3] = corner;
        }
        Draw(VertexKind.Animated, gpu[sub.SubMesh], sub.Material, block, count, stride, animation: _res.GetTexture(clips));
    }

    private static Vector4 ColorOf(EngineMaterial mat, MaterialPropertyBlock? block)
    {
        var c = MaterialPropertyBlock.ColorOf(mat, block, EngineMaterial.ColorProperty);
        return new Vector4(c.R, c.G, c.B, c.A);
    }

    private void EnsureStaging(int texels)
    {
        int need = (texels + RaylibBatchShaders.DataWidth - 1) / RaylibBatchShaders.DataWidth * RaylibBatchShaders.DataWidth;
        if (_staging.Length < need) _staging = new Vector4[need];
    }

    /// <summary>Uploads the staged per-instance data to a texture of its own (textures already drawn
    /// with this frame are not written again) and draws the sub-mesh at the staged matrices.</summary>
    private void Draw(VertexKind kind, GpuSubMesh sub, EngineMaterial mat, MaterialPropertyBlock? block, int count, int stride,
        int skinBones = 4, Texture2D animation = default)
    {
        int look = SurfaceLook(mat.Shader, out int features);
        var p = Program(kind, mat.Shader.Blend == Rendering.BlendMode.Cutout, look != 0 || features != 0,
            MaterialPropertyBlock.TextureOf(mat, block, EngineMaterial.MainTexProperty) != null);
        if (kind == VertexKind.Skinned) SetInt(p, p.SkinBones, ref p.LastSkinBones, Math.Clamp(skinBones, 1, 4));
        if (kind == VertexKind.Animated) p.Material.Maps[MapAnim].Texture = animation;
        var first = _staging[0];
        bool oneColor = true, fullAlpha = first.W >= 1f;
        for (int i = 1; i < count; i++)
        {
            var c = _staging[i * stride];
            oneColor &= c == first;
            fullAlpha &= c.W >= 1f;
        }
        if (stride > 1 || !oneColor)
        {
            int rows = (count * stride + RaylibBatchShaders.DataWidth - 1) / RaylibBatchShaders.DataWidth;
            var data = NextDataTexture(rows);
            fixed (Vector4* px = _staging)
                Rl.UpdateTextureRec(data.Texture, new Rectangle(0, 0, RaylibBatchShaders.DataWidth, rows), px);
            p.Material.Maps[MapData].Texture = data.Texture;
        }
        else p.Material.Maps[MapData].Texture = default; // not read: nothing to bind
        SetInt(p, p.Stride, ref p.LastStride, stride);
        SetInt(p, p.Colors, ref p.LastColors, oneColor ? 0 : 1);
        ApplySurface(p, mat, block, fullAlpha && !sub.VertexAlpha, look, features);
        if (oneColor) p.Material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibSceneRenderer.ToRl(new Rendering.Color(first.X, first.Y, first.Z, first.W));
        fixed (Matrix4x4* m = _instances)
            foreach (var chunk in sub.Chunks)
            {
                Rl.DrawMeshInstanced(chunk, p.Material, m, count);
                _submitted += chunk.VertexCount * count;
                _vertices += chunk.VertexCount * count;
                _drawCalls++;
            }
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    private DataTexture NextDataTexture(int rows)
    {
        if (_dataUsed == _dataPool.Count) _dataPool.Add(new DataTexture());
        var d = _dataPool[_dataUsed++];
        if (d.Rows < rows)
        {
            if (d.Texture.Id != 0) Rl.UnloadTexture(d.Texture);
            var img = new Image { Data = null, Width = RaylibBatchShaders.DataWidth, Height = rows, Mipmaps = 1, Format = PixelFormat.UncompressedR32G32B32A32 };
            d.Texture = Rl.LoadTextureFromImage(img);
            Rl.SetTextureFilter(d.Texture, TextureFilter.Point);
            d.Rows = rows;
        }
        return d;
    }

    /// <param name="fullAlpha">Every instance colour and vertex colour has full alpha.</param>
    /// <summary>The look a surface is drawn with (0: none) and the global looks it takes.</summary>
    private int SurfaceLook(Rendering.Shader shader, out int features)
    {
        int look = shader.Look switch { ShaderLook.Glow => 1, ShaderLook.GlowTwoLayer => 2, ShaderLook.Outline => 3, _ => 0 };
        // The equipment shaders take the global looks; the upgrade glow only with its keyword on.
        bool equipment = look is 1 or 2;
        features = equipment ? _features : 0;
        if (equipment && !_levelGlow) look = 0;
        return look;
    }

    private void ApplySurface(BatchProgram p, EngineMaterial mat, MaterialPropertyBlock? block, bool fullAlpha, int look, int features)
    {
        var shader = mat.Shader;
        SetInt(p, p.Lit, ref p.LastLit, shader.Lighting == ShaderLighting.Lit ? 1 : 0);
        float cutoff = shader.Blend == Rendering.BlendMode.Cutout
            ? (mat.HasProperty(EngineMaterial.CutoffProperty) || block != null ? MaterialPropertyBlock.FloatOf(mat, block, EngineMaterial.CutoffProperty) : 0.5f)
            : -1f;
        if (cutoff != p.LastCutoff) { Rl.SetShaderValue(p.Shader, p.Cutoff, cutoff, ShaderUniformDataType.Float); p.LastCutoff = cutoff; }
        var tex = MaterialPropertyBlock.TextureOf(mat, block, EngineMaterial.MainTexProperty);
        SetInt(p, p.Flip, ref p.LastFlip, tex is RenderTexture ? 1 : 0);
        p.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex != null ? _res.GetTexture(tex) : _res.White;
        // The instance colour carries the material's (or the block's) main colour.
        p.Material.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.White;
        SetInt(p, p.Features, ref p.LastFeatures, features);
        SetInt(p, p.Look, ref p.LastLook, look);
        if (look != 0)
        {
            var t1 = MaterialPropertyBlock.ColorOf(mat, block, "_TintColor");
            var t2 = MaterialPropertyBlock.ColorOf(mat, block, "_TintColor2");
            if (!mat.HasProperty("_TintColor") && block == null) t1 = t1.WithAlpha(0f);
            if (!mat.HasProperty("_TintColor2") && block == null) t2 = t2.WithAlpha(0f);
            Rl.SetShaderValue(p.Shader, p.Tint, new Vector4(t1.R, t1.G, t1.B, t1.A), ShaderUniformDataType.Vec4);
            Rl.SetShaderValue(p.Shader, p.Tint2, new Vector4(t2.R, t2.G, t2.B, t2.A), ShaderUniformDataType.Vec4);
            var g1 = MaterialPropertyBlock.TextureOf(mat, block, "_AnimationTex");
            var g2 = MaterialPropertyBlock.TextureOf(mat, block, "_AnimationTex2");
            p.Material.Maps[MapGlow].Texture = g1 != null ? _res.GetTexture(g1) : _res.White;
            p.Material.Maps[MapGlow2].Texture = g2 != null ? _res.GetTexture(g2) : _res.White;
        }
        else
        {
            // Not read without a look: nothing to bind.
            p.Material.Maps[MapGlow].Texture = default;
            p.Material.Maps[MapGlow2].Texture = default;
        }
        switch (shader.Blend)
        {
            case Rendering.BlendMode.Transparent: Rlgl.EnableColorBlend(); Rl.BeginBlendMode(Raylib_cs.BlendMode.Alpha); Rlgl.DisableDepthMask(); break;
            case Rendering.BlendMode.Additive: Rlgl.EnableColorBlend(); Rl.BeginBlendMode(Raylib_cs.BlendMode.Additive); Rlgl.DisableDepthMask(); break;
            default:
                // Opaque and cutout surfaces are blended by their alpha, as they always were (painted faces
                // rely on it); where every alpha is full that changes nothing, and the picture is not read back.
                if (fullAlpha && _res.IsOpaque(tex)) Rlgl.DisableColorBlend();
                else { Rlgl.EnableColorBlend(); Rl.EndBlendMode(); }
                Rlgl.EnableDepthMask();
                break;
        }
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
    }

    // ---------- bloom ----------

    private float _drawScale = 1f;
    private int _bloomHeight;

    /// <summary>The off-screen picture of the screen cameras, at the render scale, and the glow pictures.</summary>
    private RenderTexture2D BloomSceneTarget()
    {
        int sw = Rl.GetScreenWidth(), sh = Rl.GetScreenHeight();
        int w = Math.Max(1, (int)(sw * _drawScale)), h = Math.Max(1, (int)(sh * _drawScale));
        if (_bloomScene.Id == 0 || _bloomScene.Texture.Width != w || _bloomScene.Texture.Height != h)
        {
            FreeBloomTargets();
            _bloomScene = Rl.LoadRenderTexture(w, h);
            Rl.SetTextureFilter(_bloomScene.Texture, TextureFilter.Bilinear);
        }
        return _bloomScene;
    }

    // The glow is blurred at a quarter of the picture's size whatever the glow size asks for: a blur that
    // wide has nothing finer than a quarter-size picture holds, and the blur is set to spread as far on the
    // screen as the asked-for size and passes would.
    private void EnsureGlowTargets()
    {
        int w = _bloomScene.Texture.Width, h = _bloomScene.Texture.Height;
        EnsureGlowSize(Math.Max(1, w / RaylibBatchShaders.GlowDownsample), Math.Max(1, h / RaylibBatchShaders.GlowDownsample));
    }

    private void EnsureGlowSize(int bw, int bh)
    {
        if (_bloomA.Id != 0 && bh == _bloomHeight && _bloomA.Texture.Width == bw) return;
        if (_bloomA.Id != 0) Rl.UnloadRenderTexture(_bloomA);
        if (_bloomB.Id != 0) Rl.UnloadRenderTexture(_bloomB);
        _bloomA = Rl.LoadRenderTexture(bw, bh);
        _bloomB = Rl.LoadRenderTexture(bw, bh);
        Rl.SetTextureFilter(_bloomA.Texture, TextureFilter.Bilinear);
        Rl.SetTextureFilter(_bloomB.Texture, TextureFilter.Bilinear);
        _bloomHeight = bh;
    }

    /// <summary>
    /// The blur's spread, in picture pixels, that <paramref name="bloom"/> asks for: passes of the 9-tap
    /// kernel (1.64 texels of spread at a step of one) stepping 1.5 texels, at the asked-for glow height.
    /// </summary>
    internal static float GlowSpread(BloomSettings bloom, int pictureHeight)
    {
        int rows = bloom.Resolution > 0 ? Math.Min(pictureHeight, bloom.Resolution) : Math.Max(1, pictureHeight / 4);
        int passes = Math.Clamp(bloom.Iterations, 1, 16);
        return KernelSpread * 1.5f * MathF.Sqrt(passes) * pictureHeight / rows;
    }

    private const float KernelSpread = 1.64f;

    /// <summary>Passes and step (in glow texels) that spread by <paramref name="spreadTexels"/>: as few passes as keep the step at most 1.5.</summary>
    internal static (int Passes, float Step) GlowPasses(float spreadTexels)
    {
        float perPass = KernelSpread * 1.5f;
        int passes = Math.Clamp((int)MathF.Ceiling(spreadTexels * spreadTexels / (perPass * perPass) - 1e-4f), 1, 16);
        return (passes, spreadTexels / (KernelSpread * MathF.Sqrt(passes)));
    }

    private void ShowScenePicture() => Blit(_bloomScene.Texture, Rl.GetScreenWidth(), Rl.GetScreenHeight(), RlColor.White);

    /// <summary>Bright parts at a quarter of the size, blurred both ways, added to the picture in the one pass that shows it.</summary>
    private void ApplyBloom(BloomSettings bloom)
    {
        EnsureGlowTargets();
        int w = Rl.GetScreenWidth(), h = Rl.GetScreenHeight();
        int bw = _bloomA.Texture.Width, bh = _bloomA.Texture.Height;
        Rl.BeginTextureMode(_bloomA);
        Rl.SetShaderValue(_bright, _brightThreshold, Math.Clamp(bloom.Threshold, 0f, 0.999f), ShaderUniformDataType.Float);
        Rl.BeginShaderMode(_bright);
        Blit(_bloomScene.Texture, bw, bh, RlColor.White);
        Rl.EndShaderMode();
        Rl.EndTextureMode();
        // Glow texels per picture pixel: the spread asked for in picture pixels, in glow texels.
        BlurGlow(GlowSpread(bloom, _bloomScene.Texture.Height) * bh / _bloomScene.Texture.Height);
        Lap(RenderPass.Bloom);
        Rl.BeginShaderMode(_composite);
        Rl.SetShaderValueTexture(_composite, _compositeBloom, _bloomA.Texture);
        Rl.SetShaderValue(_composite, _compositeIntensity, MathF.Max(0f, bloom.Intensity), ShaderUniformDataType.Float);
        Blit(_bloomScene.Texture, w, h, RlColor.White);
        Rl.EndShaderMode();
    }

    /// <summary>Blurs the bright parts in <c>_bloomA</c> both ways by <paramref name="spreadTexels"/> glow texels, the result in <c>_bloomA</c>.</summary>
    private void BlurGlow(float spreadTexels)
    {
        int bw = _bloomA.Texture.Width, bh = _bloomA.Texture.Height;
        var (passes, step) = GlowPasses(spreadTexels);
        for (int i = 0; i < passes; i++)
        {
            BlurInto(_bloomB, _bloomA.Texture, new Vector2(step / bw, step / bh));
            (_bloomA, _bloomB) = (_bloomB, _bloomA); // both the same size and filter
        }
    }

    private void BlurInto(RenderTexture2D target, Texture2D source, Vector2 step)
    {
        Rl.BeginTextureMode(target);
        Rl.SetShaderValue(_blur, _blurStep, step, ShaderUniformDataType.Vec2);
        Rl.BeginShaderMode(_blur);
        Blit(source, target.Texture.Width, target.Texture.Height, RlColor.White);
        Rl.EndShaderMode();
        Rl.EndTextureMode();
    }

    // Render targets hold their rows bottom up: drawn with a negative source height they come out upright.
    // Each of these passes covers its whole target, so nothing is blended. Callers come with raylib's batch
    // empty (a target or shader was just switched); flushing here would let go of a bound sampler.
    private static void Blit(Texture2D source, int w, int h, RlColor tint)
    {
        Rlgl.DisableColorBlend();
        Rl.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, tint);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void FreeBloomTargets()
    {
        if (_bloomScene.Id != 0) Rl.UnloadRenderTexture(_bloomScene);
        if (_bloomA.Id != 0) Rl.UnloadRenderTexture(_bloomA);
        if (_bloomB.Id != 0) Rl.UnloadRenderTexture(_bloomB);
        _bloomScene = _bloomA = _bloomB = default;
        _bloomHeight = 0;
        FreeGlowTargets();
    }

    private void DisposeBatched()
    {
        FreeBloomTargets();
        foreach (var d in _dataPool) if (d.Texture.Id != 0) Rl.UnloadTexture(d.Texture);
        _dataPool.Clear();
        DisposePrograms();
        DisposeGlow();
        DropSkyCameras();
        if (_sky.Id != 0) Rl.UnloadShader(_sky);
        if (_bright.Id != 0) Rl.UnloadShader(_bright);
        if (_blur.Id != 0) Rl.UnloadShader(_blur);
        if (_composite.Id != 0) Rl.UnloadShader(_composite);
        _sky = _bright = _blur = _composite = default;
    }
}
