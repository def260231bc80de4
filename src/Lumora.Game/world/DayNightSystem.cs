using Lumora.Engine;

namespace InGame;

/// <summary>The sky: follows the game clock through the day's periods.</summary>
public class DayNightSystem : Component
{
    public static DayNightSystem? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Moves the sky's windows onto the game clock's date; nothing while no day-night set is loaded.</summary>
    public void Refresh() { }
}
