/*
 * Feeds one character's level, experience, health and mana into a text and three sliders. Setting
 * the character fills the widgets once, then registers four stored delegates on its gameEvent, and
 * each event goes through the same Set methods as the first fill. Unbind takes those delegates off
 * again, both before a new character is bound and when the component is destroyed. A widget left
 * null is skipped.
 */
using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>
/// The own status bars: level, experience, health and mana. Binding a character fills them and
/// follows its changes; binding another (or none) lets go of the first, so listeners never stack.
/// </summary>
public class CharacterIndicator : Component
{
    public const string LevelPrefix = "Lvl. ";

    public CustomSlider? hp;
    public CustomSlider? mp;
    public CustomSlider? exp;
    public Text? level;
    public Text? name;

    private Model.Character? _character;
    /// <summary>
    /// Held in fields because Unbind must hand over the same delegate instances that were
    /// registered; a lambda written anew there would not compare equal.
    /// </summary>
    private readonly Action<int> _onLevel, _onExp, _onHealth, _onMana;

    public CharacterIndicator()
    {
        // Level and experience handlers ignore the event's number and read the character again,
        // while health and mana take the current amount from the event and only the maximum from
        // the character.
        _onLevel = _ => { if (_character != null) SetLevel(_character.level); };
        _onExp = _ => { if (_character != null) SetExperience(_character.level, _character.exp); };
        _onHealth = v => { if (_character != null) SetHealth(v, _character.health); };
        _onMana = v => { if (_character != null) SetMana(v, _character.mana); };
    }

    /// <summary>The character shown; none leaves the bars as they are.</summary>
    public Model.Character? character
    {
        get => _character;
        set
        {
            // Setting the character already bound returns here, so its listeners are not
            // registered a second time.
            if (value == null || ReferenceEquals(value, _character)) return;
            Unbind();
            _character = value;
            SetExperience(value.level, value.exp);
            SetLevel(value.level);
            SetHealth(value.currentHealth, value.health);
            SetMana(value.current_mana, value.mana);
            var events = value.gameEvent;
            events.RegisterListener(Model.Character.KeyLevel, _onLevel);
            events.RegisterListener(Model.Character.KeyExp, _onExp);
            events.RegisterListener(Model.Character.KeyHealth, _onHealth);
            events.RegisterListener(Model.Character.KeyMana, _onMana);
        }
    }

    protected override void OnDestroy() => Unbind();

    private void Unbind()
    {
        var c = _character;
        if (c == null) return;
        var events = c.gameEvent;
        events.UnregisterListener(Model.Character.KeyLevel, _onLevel);
        events.UnregisterListener(Model.Character.KeyExp, _onExp);
        events.UnregisterListener(Model.Character.KeyHealth, _onHealth);
        events.UnregisterListener(Model.Character.KeyMana, _onMana);
        _character = null;
    }

    public void SetLevel(int value)
    {
        if (level != null) level.Value = LevelPrefix + value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Experience counted from the start of the game; the bar shows the part within the level.</summary>
    public void SetExperience(int characterLevel, long experience)
    {
        if (exp == null) return;
        // Total experience at which this level begins. If MaxExp gave 100 for level 1 and 250 for
        // level 2, a level 2 character with 180 would show 80 of 150.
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
        // Caps the amount as well as the fill, since the slider's label prints currentValue: 120
        // of 100 reads as 100.
        bar.currentValue = MathF.Min(current, max);
    }
}
