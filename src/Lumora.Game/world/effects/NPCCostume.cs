using Lumora.Engine;

namespace AssetBundler;

/// <summary>Dresses a model for the events running when it starts; an entry naming no event changes nothing.</summary>
public sealed class NPCCostume : Component
{
    public List<NPCCostumeEvent> CostumeEvents = new();

    /// <summary>The server-synchronised clock; the game clock unless set (tests).</summary>
    public Func<DateTime>? now;

    protected override void Start() => Apply();

    public void Apply()
    {
        var at = now?.Invoke() ?? Lumora.Game.GameClock.Now;
        foreach (var entry in CostumeEvents)
        {
            var schedule = entry?.Event?.schedule;
            if (schedule == null || !schedule.IsDateInside(at)) continue;
            foreach (var o in entry!.enableObjects) if (o != null && o.IsAlive) o.SetActive(true);
            foreach (var o in entry.disableObject) if (o != null && o.IsAlive) o.SetActive(false);
        }
    }
}
