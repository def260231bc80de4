using Lumora.Game.Device;

namespace LumoraStateMachine;

/// <summary>The two graphics options the animation code reads at each play; without stored settings, their defaults.</summary>
public static class FighterGraphics
{
    public static bool ShowEffects(object? character)
    {
        var gs = Settings.instance?.graphicsSettings;
        return gs == null ? character != null : gs.ShowEffects(character);
    }

    public static bool AnimationBlend => Settings.instance?.graphicsSettings?.animationBlend ?? true;
}
