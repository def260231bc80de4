using Newtonsoft.Json;

namespace Lumora.Game.Device;

/// <summary>What the graphics options change in the running engine; the window back-end supplies it.</summary>
public interface IGraphicsEnvironment
{
    int DisplayWidth { get; }
    int DisplayHeight { get; }
    /// <summary>vsyncCount 2 means every second frame (the desktop caps at the target instead).</summary>
    void SetFrameRate(int vsyncCount, int targetFps);
    void SetResolution(int width, int height, bool fullScreen);
    void SetSkinBones(int bones);
    void SetAnisotropicFiltering(AnisotropicMode mode);
    /// <summary>Every baked-lightmap component applies (on) or removes (off) its lightmaps.</summary>
    void ApplyBakedLighting(bool on);
}

public enum AnisotropicMode { Disable, Enable, ForceEnable }

/// <summary>Used until the window back-end installs its own: remembers nothing, changes nothing.</summary>
public sealed class NullGraphicsEnvironment : IGraphicsEnvironment
{
    public int DisplayWidth => 1280;
    public int DisplayHeight => 720;
    public void SetFrameRate(int vsyncCount, int targetFps) { }
    public void SetResolution(int width, int height, bool fullScreen) { }
    public void SetSkinBones(int bones) { }
    public void SetAnisotropicFiltering(AnisotropicMode mode) { }
    public void ApplyBakedLighting(bool on) { }
}

public class GraphicsSettings
{
    public const float MaxGraphics = 3f;

    /// <summary>The engine the setters act on.</summary>
    public static IGraphicsEnvironment Environment
    {
        get => GameContext.Current?.graphicsEnvironment ?? new NullGraphicsEnvironment();
        set => GameContext.Required.graphicsEnvironment = value;
    }

    /// <summary>The baked-lighting flag the baked-lightmap components read.</summary>
    public static bool BakedLightingOn
    {
        get => GameContext.Current?.bakedLightingOn ?? true;
        private set => GameContext.Required.bakedLightingOn = value;
    }

    /// <summary>Whether a character is the local player's; set by the world code.</summary>
    public static Func<object, bool> IsMyPlayer
    {
        get => GameContext.Current?.isMyPlayer ?? NotMine;
        set => GameContext.Required.isMyPlayer = value;
    }

    private static readonly Func<object, bool> NotMine = static _ => false;

    private bool _lighting = true;
    private int _frameRate;

    public BloomFX? bloomFx;
    public bool damageText;
    public bool animationBlend = true;
    public bool pbr = true;
    public bool reflection = true;
    public bool weaponFX = true;
    public float _graphics = 1f;
    public GraphicsStyle specialFx = GraphicsStyle.All;

    [JsonProperty("lighting")]
    public bool lighting
    {
        get => _lighting;
        set
        {
            _lighting = value;
            BakedLightingOn = value;
        }
    }

    [JsonProperty("frameRate")]
    public int frameRate
    {
        get => _frameRate;
        set
        {
            _frameRate = value;
            switch (value)
            {
                case 0: Environment.SetFrameRate(2, 30); break;
                case 1: Environment.SetFrameRate(1, 45); break;
                case 2: Environment.SetFrameRate(1, 60); break;
            }
        }
    }

    [JsonProperty("graphics")]
    public float graphics
    {
        get => _graphics;
        set
        {
            _graphics = value > MaxGraphics ? MaxGraphics : value;
            var env = Environment;
            switch (_graphics)
            {
                case 0f: Apply(env, 0.5f, 2, AnisotropicMode.Disable); break;
                case 1f: Apply(env, 0.8f, 2, AnisotropicMode.Disable); break;
                case 2f: Apply(env, 1f, 4, AnisotropicMode.Enable); break;
                case 3f: Apply(env, 1f, 4, AnisotropicMode.ForceEnable); break;
            }
        }
    }

    private static void Apply(IGraphicsEnvironment env, float scale, int bones, AnisotropicMode aniso)
    {
        env.SetResolution((int)(env.DisplayWidth * scale), (int)(env.DisplayHeight * scale), true);
        env.SetSkinBones(bones);
        env.SetAnisotropicFiltering(aniso);
    }

    public void SetBakedLighting()
    {
        Environment.ApplyBakedLighting(_lighting);
    }

    /// <summary>Applies the stored frame rate and quality and makes the bloom settings when missing.</summary>
    public void Init()
    {
        frameRate = _frameRate;
        graphics = _graphics;
        bloomFx ??= new BloomFX { intensity = 1f, threshold = 0.9f };
    }

    /// <summary>Whether skill, hit and buff effects of a character are shown.</summary>
    public bool ShowEffects(object? character) => specialFx switch
    {
        GraphicsStyle.None => false,
        _ when character == null => false,
        GraphicsStyle.OnlyMe => IsMyPlayer(character),
        _ => true,
    };
}
