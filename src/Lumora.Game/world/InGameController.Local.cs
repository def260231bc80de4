using Lumora.Engine;

namespace InGame;

/// <summary>
/// Minimal body of the hub's keeping of the local player's device-only arrangement, kept in a file of its own:
/// the hub's own keeping (on pause, quit and leaving the world) supersedes it; delete this file then.
/// </summary>
public partial class InGameController
{
    /// <summary>Writes the local player's backpack slots, bars and selections to the device; nothing without a local player.</summary>
    public void SaveLocal()
    {
        if (moveController?.Character is not { } model || model.id == 0) return;
        using (Scene.Enter())
        {
            // A button on a hidden page does not count its cooldown down: take the time left from its end.
            foreach (var c in skillConsoles)
                if (c.characterSkill is { cooltime: > 0f } s) s.cooltime = c.Remaining;
            model.SaveLocal(SkillClock);
        }
    }
}
