using Lumora.Engine;

namespace InGame;

/// <summary>The hub keeps what of the local player lives only on this device whenever the game may end.</summary>
public partial class InGameController
{
    protected override void OnApplicationPause(bool paused) => SaveLocal();

    protected override void OnApplicationQuit() => SaveLocal();

    /// <summary>
    /// Writes the local player's backpack slots, bars and selections to the device; nothing without a local
    /// player. The scene's own store is used whoever calls, as a teardown may run with another scene current.
    /// </summary>
    public void SaveLocal()
    {
        if (moveController?.Character is not { } model || model.id == 0) return;
        using (Scene.Enter())
        {
            RefreshCooldowns();
            model.SaveLocal(SkillClock);
        }
    }
}
