using Lumora.Engine;
using Lumora.Game;
using Multiplayer;

namespace InGame;

/// <summary>
/// Takes the local player's timed items away once their time is up on the game clock, once a game second. It
/// looks at every owned item, shown or not, so that an item on a hidden page or with the window closed goes
/// on time too; the server sweeps its own and says so with 28, which then finds nothing left to take.
/// </summary>
public class EquipmentExpiration : Component
{
    public const float Period = 1f;

    public EquipmentManager? hub;

    private float _elapsed;

    protected override void Update()
    {
        _elapsed += Scene.Clock.DeltaTime;
        if (_elapsed < Period) return;
        _elapsed -= Period;
        if (_elapsed >= Period) _elapsed = 0f;
        Check();
    }

    /// <summary>One sweep: every item whose expiry has passed leaves, and an open details popup closes with it.</summary>
    public void Check()
    {
        var manager = hub ?? InGameController.Instance?.equipmentManager;
        var list = InGameController.Instance?.moveController?.Character?.equipments;
        if (manager == null || list == null) return;
        long now = (Client.Instance?.localTime ?? GameClock.Now).Ticks;
        bool removed = false;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            var item = list[i];
            if (item == null || item.expiration <= 0 || item.expiration - now > 0) continue;
            manager.DestroyEquipment(item.id);
            removed = true;
        }
        if (removed) manager.details?.HideAll();
    }
}
