using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>
/// The own status bars: level, experience, health and mana. The world binds them to the local
/// character and calls these with its values.
/// </summary>
public class CharacterIndicator : Component
{
    public CustomSlider? hp;
    public CustomSlider? mp;
    public CustomSlider? exp;
    public Text? level;
    public Text? name;

    public void SetLevel(int value)
    {
        if (level != null) level.Value = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Experience counted from the start of the game; the bar shows the part within the level.</summary>
    public void SetExperience(int characterLevel, long experience)
    {
        if (exp == null) return;
        long floor = Model.Character.MaxExp(characterLevel - 1);
        exp.maxValue = Model.Character.MaxExp(characterLevel) - floor;
        exp.currentValue = experience - floor;
    }

    public void SetHealth(float current, float max) => Set(hp, current, max);

    public void SetMana(float current, float max) => Set(mp, current, max);

    private static void Set(CustomSlider? bar, float current, float max)
    {
        if (bar == null) return;
        bar.maxValue = max;
        bar.currentValue = MathF.Min(current, max);
    }
}
