using System.Numerics;
using Lumora.Engine.Rendering;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;
using Rl = Raylib_cs.Raylib;
using VertexKind = Lumora.Engine.Raylib.RaylibBatchShaders.VertexKind;

namespace Lumora.Engine.Raylib;

/// <summary>
/// The batched path's programs: one per vertex kind, surface (opaque or cutout), whether the camera has
/// point lights (then every surface is lit per pixel) and whether the surface has looks, each compiled when
/// first drawn with, and given the camera's uniforms once per camera. A software GL runs every branch of
/// a program on every pixel, the skipped ones included, so what a surface cannot use is left out of it.
/// </summary>
internal sealed unsafe partial class RaylibSceneRenderer
{
    private sealed class BatchProgram
    {
        public RlShader Shader;
        public RlMaterial Material;
        public int Features, Lit, Cutoff, Flip, Ambient, Count, Type, Vec, Color, Range, Look, Tint, Tint2, Time, ViewPos, Stride, Colors, SkinBones;
        /// <summary>The camera whose uniforms the program holds.</summary>
        public int Camera = -1;
        // The per-draw values last set: a uniform set again to what it holds still costs the GL a revalidation.
        public int LastLit = -1, LastFlip = -1, LastFeatures = -1, LastLook = -1, LastStride = -1, LastColors = -1, LastSkinBones = -1;
        public float LastCutoff = float.NaN;
    }

    private static void SetInt(BatchProgram p, int location, ref int last, int value)
    {
        if (value == last) return;
        Rl.SetShaderValue(p.Shader, location, value, ShaderUniformDataType.Int);
        last = value;
    }

    private const int MapData = (int)MaterialMapIndex.Roughness;
    private const int MapGlow = (int)MaterialMapIndex.Metalness;
    private const int MapGlow2 = (int)MaterialMapIndex.Normal;
    private const int MapAnim = (int)MaterialMapIndex.Emission;

    private readonly BatchProgram?[] _programTable = new BatchProgram?[4 * 2 * 2 * 2 * 2];
    private int _camera;
    private bool _pointLights;
    private SceneRendering? _cameraRendering;
    private Vector3 _cameraPosition;

    private static BatchProgram LoadProgram(VertexKind kind, bool cutout, bool pointLights, bool looks, bool textured)
    {
        // Figures are rounded and seen close (the portrait), scenery is mostly flat and covers most of the
        // picture: the first keep their light per pixel, the second take it per vertex.
        bool pixelLighting = cutout || pointLights || kind != VertexKind.Static;
        var sh = Rl.LoadShaderFromMemory(RaylibBatchShaders.Vertex(kind, pixelLighting), RaylibBatchShaders.Fragment(cutout, pixelLighting, pointLights, looks, textured));
        sh.Locs[(int)ShaderLocationIndex.MatrixModel] = Rl.GetShaderLocationAttrib(sh, "instanceTransform");
        sh.Locs[(int)ShaderLocationIndex.MapAlbedo + MapData] = Rl.GetShaderLocation(sh, "instanceData");
        if (kind == VertexKind.Animated) sh.Locs[(int)ShaderLocationIndex.MapAlbedo + MapAnim] = Rl.GetShaderLocation(sh, "animTex");
        var p = new BatchProgram
        {
            Shader = sh,
            Lit = Rl.GetShaderLocation(sh, "lit"), Cutoff = Rl.GetShaderLocation(sh, "cutoff"),
            Flip = Rl.GetShaderLocation(sh, "flipV"), Ambient = Rl.GetShaderLocation(sh, "ambient"),
            Count = Rl.GetShaderLocation(sh, "lightCount"), Type = Rl.GetShaderLocation(sh, "lightType"),
            Vec = Rl.GetShaderLocation(sh, "lightVec"), Color = Rl.GetShaderLocation(sh, "lightColor"),
            Range = Rl.GetShaderLocation(sh, "lightRange"), Look = Rl.GetShaderLocation(sh, "look"),
            Features = Rl.GetShaderLocation(sh, "features"),
            Tint = Rl.GetShaderLocation(sh, "tint"), Tint2 = Rl.GetShaderLocation(sh, "tint2"),
            Time = Rl.GetShaderLocation(sh, "time"), ViewPos = Rl.GetShaderLocation(sh, "viewPos"),
            Stride = Rl.GetShaderLocation(sh, "instanceStride"),
            Colors = Rl.GetShaderLocation(sh, "instanceColors"),
            SkinBones = Rl.GetShaderLocation(sh, "skinBones"),
        };
        p.Material = Rl.LoadMaterialDefault();
        p.Material.Shader = sh;
        return p;
    }

    /// <summary>A new camera: programs take its lights and eye when next used.</summary>
    private void BeginCameraPrograms(SceneRendering rendering, Vector3 mirroredCameraPos)
    {
        _camera++;
        _cameraRendering = rendering;
        _cameraPosition = mirroredCameraPos;
        _pointLights = false;
        for (int i = 0; i < _lightCount; i++) _pointLights |= _lightType[i] != 0;
    }

    /// <param name="looks">Whether the surface has a look or takes the global looks (else the program has no code for them).</param>
    /// <param name="textured">Whether the surface has a main texture (else the program reads none).</param>
    private BatchProgram Program(VertexKind kind, bool cutout, bool looks, bool textured = true)
    {
        int at = ((((int)kind * 2 + (cutout ? 1 : 0)) * 2 + (_pointLights ? 1 : 0)) * 2 + (looks ? 1 : 0)) * 2 + (textured ? 1 : 0);
        var p = _programTable[at] ??= LoadProgram(kind, cutout, _pointLights, looks, textured);
        if (p.Camera != _camera)
        {
            SetCameraUniforms(p, _cameraRendering!, _cameraPosition);
            p.Camera = _camera;
        }
        return p;
    }

    private void SetCameraUniforms(BatchProgram p, SceneRendering rendering, Vector3 mirroredCameraPos)
    {
        var a = rendering.AmbientLight;
        Rl.SetShaderValue(p.Shader, p.Ambient, new Vector3(a.R, a.G, a.B), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(p.Shader, p.Count, _lightCount, ShaderUniformDataType.Int);
        if (_lightCount > 0)
        {
            Rl.SetShaderValueV(p.Shader, p.Type, _lightType.AsSpan(0, _lightCount), ShaderUniformDataType.Int, _lightCount);
            Rl.SetShaderValueV(p.Shader, p.Vec, _lightVec.AsSpan(0, _lightCount), ShaderUniformDataType.Vec3, _lightCount);
            Rl.SetShaderValueV(p.Shader, p.Color, _lightColor.AsSpan(0, _lightCount), ShaderUniformDataType.Vec3, _lightCount);
            if (p.Range >= 0) Rl.SetShaderValueV(p.Shader, p.Range, _lightRange.AsSpan(0, _lightCount), ShaderUniformDataType.Float, _lightCount);
        }
        Rl.SetShaderValue(p.Shader, p.ViewPos, mirroredCameraPos, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(p.Shader, p.Time, _time, ShaderUniformDataType.Float);
    }

    private void DisposePrograms()
    {
        for (int i = 0; i < _programTable.Length; i++)
        {
            if (_programTable[i] is not { } p) continue;
            // Only the map array is ours to free: the textures in it belong to the resource cache.
            Rl.MemFree(p.Material.Maps);
            Rl.UnloadShader(p.Shader);
            _programTable[i] = null;
        }
    }
}
