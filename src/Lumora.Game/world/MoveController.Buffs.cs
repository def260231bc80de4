using Lumora.Game;

namespace InGame;

public partial class MoveController
{
    /// <summary>
    /// On a new map the player loses its buffs and gets the map's own, each at its highest level and that
    /// level's time, from now; the stats are composed once at the end.
    /// </summary>
    public void ApplyMapBuffs(Map target)
    {
        if (Character == null || target == null) return;
        RemoveBuffs();
        bool any = false;
        float now = (float)Scene.Clock.UnscaledTime;
        foreach (var buff in target.buffs)
        {
            if (buff?.buffLevels is not { Count: > 0 } levels || levels[^1] == null) continue;
            ApplyBuff(buff, (byte)(levels.Count - 1), levels[^1].ttl, now, false);
            any = true;
        }
        if (any) ComputeStats();
    }
}
