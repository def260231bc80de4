using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Rendering;

namespace Lumora.Game.Device;

/// <summary>
/// The graphics options acting on a running scene: the frame-rate cap of the back-end, the render
/// scale of the screen cameras and the bones per skinned vertex. Anisotropic filtering and baked
/// lightmaps are remembered only; the engine draws with its own fixed choices for them.
/// </summary>
public sealed class SceneGraphicsEnvironment(Scene scene) : IGraphicsEnvironment
{
    public int DisplayWidth => Math.Max(1, (int)(scene.GetService<IBackend>()?.ScreenSize.X ?? 1280f));
    public int DisplayHeight => Math.Max(1, (int)(scene.GetService<IBackend>()?.ScreenSize.Y ?? 720f));

    public int SkinBones { get; private set; } = 4;
    public AnisotropicMode Anisotropic { get; private set; }
    public bool BakedLighting { get; private set; } = true;

    public void SetFrameRate(int vsyncCount, int targetFps)
        => (scene.GetService<IBackend>() as IFrameRateControl)?.SetFrameRate(targetFps, vsyncCount);

    public void SetResolution(int width, int height, bool fullScreen)
        => SceneRendering.Of(scene).RenderScale = (float)width / DisplayWidth;

    public void SetSkinBones(int bones)
    {
        SkinBones = bones;
        SceneRendering.Of(scene).SkinWeights = bones;
    }
    public void SetAnisotropicFiltering(AnisotropicMode mode) => Anisotropic = mode;
    public void ApplyBakedLighting(bool on) => BakedLighting = on;
}
