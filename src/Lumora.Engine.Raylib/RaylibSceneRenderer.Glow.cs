using System.Numerics;
using Lumora.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlShader = Raylib_cs.Shader;
using Rl = Raylib_cs.Raylib;

namespace Lumora.Engine.Raylib;

/// <summary>
/// The glow at full size, where the GL can blit with a linear filter: the screen cameras draw straight to the
/// screen and the glow is taken from it, so no full-size off-screen picture is drawn and then shown again.
/// The bright pass reads a quarter-size copy of the screen (each texel the mean of the middle 2 x 2 of its
/// 4 x 4 pixels: a software GL's filtered copy costs by the pixels it writes, and a half-size copy cost four
/// times as much for a glow that looks the same once blurred), and the blurred glow is added only in the
/// cells of the screen where it is bright enough to change a pixel: most of a picture does not glow. (Below full size the picture is off screen anyway and the pass that
/// stretches it to the window adds the glow.)
/// </summary>
internal sealed partial class RaylibSceneRenderer
{
    private RlShader _brightCopy, _add;
    private int _brightCopyThreshold, _addVisible, _addIntensity;
    private RenderTexture2D _glowCopy;

    /// <summary>Whether a glow at this render scale is taken from the screen (see the type's summary).</summary>
    private static bool GlowOnScreen(float drawScale) => drawScale >= 1f && GlFramebuffers.CanBlit;

    private void EnsureGlowPrograms()
    {
        if (_add.Id != 0) return;
        _brightCopy = Rl.LoadShaderFromMemory(RaylibBatchShaders.FullscreenVertex, GlowShaders.BrightFromCopyFragment);
        _brightCopyThreshold = Rl.GetShaderLocation(_brightCopy, "threshold");
        _add = Rl.LoadShaderFromMemory(GlowShaders.AddVertex, GlowShaders.AddFragment);
        _addVisible = Rl.GetShaderLocation(_add, "visible");
        _addIntensity = Rl.GetShaderLocation(_add, "intensity");
        _across = Rl.LoadShaderFromMemory(RaylibBatchShaders.FullscreenVertex, GlowSplitBlur.AcrossFragment);
        _acrossThreshold = Rl.GetShaderLocation(_across, "threshold");
        _acrossWeightsAt = Rl.GetShaderLocation(_across, "weights");
        _down = Rl.LoadShaderFromMemory(RaylibBatchShaders.FullscreenVertex, GlowSplitBlur.DownFragment);
        _downStep = Rl.GetShaderLocation(_down, "step");
    }

    private RlShader _across, _down;
    private int _acrossThreshold, _acrossWeightsAt, _downStep;
    private readonly float[] _acrossWeights = new float[GlowSplitBlur.Taps];

    /// <summary>The bright pass and the first blur of the quarter-size copy as one blur split in its two halves
    /// (see <see cref="GlowSplitBlur"/>), the result in <c>_bloomA</c>; false (nothing drawn) when the step is too wide for it.</summary>
    private bool SplitFirstBlur(float threshold, float spreadTexels)
    {
        var (passes, step) = GlowPasses(spreadTexels);
        if (!GlowSplitBlur.Across(step, _acrossWeights)) return false;
        int bw = _bloomA.Texture.Width, bh = _bloomA.Texture.Height;
        Rl.BeginTextureMode(_bloomB);
        Rl.SetShaderValue(_across, _acrossThreshold, threshold, ShaderUniformDataType.Float);
        Rl.SetShaderValueV(_across, _acrossWeightsAt, _acrossWeights, ShaderUniformDataType.Float, GlowSplitBlur.Taps);
        Rl.BeginShaderMode(_across);
        Blit(_glowCopy.Texture, bw, bh, RlColor.White);
        Rl.EndShaderMode();
        Rl.EndTextureMode();
        Rl.BeginTextureMode(_bloomA);
        Rl.SetShaderValue(_down, _downStep, new Vector2(0f, step / bh), ShaderUniformDataType.Vec2);
        Rl.BeginShaderMode(_down);
        Blit(_bloomB.Texture, bw, bh, RlColor.White);
        Rl.EndShaderMode();
        Rl.EndTextureMode();
        for (int i = 1; i < passes; i++)
        {
            BlurInto(_bloomB, _bloomA.Texture, new Vector2(step / bw, step / bh));
            (_bloomA, _bloomB) = (_bloomB, _bloomA);
        }
        return true;
    }

    /// <summary>The copy and the glow pictures (all a quarter of the picture), for a picture of this size.</summary>
    private void EnsureGlowTargets(int w, int h)
    {
        int hw = Math.Max(1, w / RaylibBatchShaders.GlowDownsample), hh = Math.Max(1, h / RaylibBatchShaders.GlowDownsample);
        if (_glowCopy.Id == 0 || _glowCopy.Texture.Width != hw || _glowCopy.Texture.Height != hh)
        {
            if (_glowCopy.Id != 0) Rl.UnloadRenderTexture(_glowCopy);
            _glowCopy = Rl.LoadRenderTexture(hw, hh);
        }
        EnsureGlowSize(Math.Max(1, w / RaylibBatchShaders.GlowDownsample), Math.Max(1, h / RaylibBatchShaders.GlowDownsample));
    }

    private void ApplyGlow(BloomSettings bloom)
    {
        EnsureGlowPrograms();
        int w = Rl.GetRenderWidth(), h = Rl.GetRenderHeight();
        EnsureGlowTargets(w, h);
        int bw = _bloomA.Texture.Width, bh = _bloomA.Texture.Height;
        Rlgl.DisableScissorTest();
        GlFramebuffers.BlitLinear(0, w, h, _glowCopy.Id, _glowCopy.Texture.Width, _glowCopy.Texture.Height);
        float threshold = Math.Clamp(bloom.Threshold, 0f, 0.999f), spread = GlowSpread(bloom, h) * bh / h;
        if (!SplitFirstBlur(threshold, spread))
        {
            Rl.BeginTextureMode(_bloomA);
            Rl.SetShaderValue(_brightCopy, _brightCopyThreshold, threshold, ShaderUniformDataType.Float);
            Rl.BeginShaderMode(_brightCopy);
            Blit(_glowCopy.Texture, bw, bh, RlColor.White);
            Rl.EndShaderMode();
            Rl.EndTextureMode();
            BlurGlow(spread);
        }
        Lap(RenderPass.Bloom);
        float intensity = MathF.Max(0f, bloom.Intensity);
        if (intensity <= 0f) return;
        AddGlowCells(intensity, bw, bh);
    }

    /// <summary>The glow added to the screen, one quad a cell; cells too dark to change a pixel fold away in the vertex program.</summary>
    private void AddGlowCells(float intensity, int bw, int bh)
    {
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rl.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        Rl.BeginShaderMode(_add);
        // Less than a quarter of an 8-bit step rounds to nothing: such cells are left out.
        Rl.SetShaderValue(_add, _addVisible, 0.25f / 255f / intensity, ShaderUniformDataType.Float);
        Rl.SetShaderValue(_add, _addIntensity, intensity, ShaderUniformDataType.Float);
        Rlgl.SetTexture(_bloomA.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        int cw = (bw + GlowShaders.CellTexels - 1) / GlowShaders.CellTexels, ch = (bh + GlowShaders.CellTexels - 1) / GlowShaders.CellTexels;
        for (int cy = 0; cy < ch; cy++)
        {
            float y0 = CellEdge(cy, bh), y1 = CellEdge(cy + 1, bh);
            for (int cx = 0; cx < cw; cx++)
            {
                float x0 = CellEdge(cx, bw), x1 = CellEdge(cx + 1, bw);
                Rlgl.TexCoord2f(cx, cy); Rlgl.Vertex2f(x0, y0);
                Rlgl.TexCoord2f(cx, cy); Rlgl.Vertex2f(x1, y0);
                Rlgl.TexCoord2f(cx, cy); Rlgl.Vertex2f(x1, y1);
                Rlgl.TexCoord2f(cx, cy); Rlgl.Vertex2f(x0, y1);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rl.EndShaderMode(); // draws the cells with the glow program
        Rl.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }

    // A cell edge in clip space; neighbours compute their shared edge alike, so no pixel is drawn twice or missed.
    private static float CellEdge(int cell, int texels) => Math.Min(cell * GlowShaders.CellTexels, texels) / (float)texels * 2f - 1f;

    private void FreeGlowTargets()
    {
        if (_glowCopy.Id != 0) Rl.UnloadRenderTexture(_glowCopy);
        _glowCopy = default;
    }

    private void DisposeGlow()
    {
        FreeGlowTargets();
        if (_brightCopy.Id != 0) Rl.UnloadShader(_brightCopy);
        if (_add.Id != 0) Rl.UnloadShader(_add);
        if (_across.Id != 0) Rl.UnloadShader(_across);
        if (_down.Id != 0) Rl.UnloadShader(_down);
        _brightCopy = _add = _across = _down = default;
    }
}
