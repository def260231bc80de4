using InGame;
using Multiplayer;

namespace Lumora.Game;

public partial class InGameEventManager
{
    /// <summary>
    /// While the tower war runs on the local player's map of an event channel, monsters spawned before this client
    /// saw it start are remade as towers; those spawned after are towers already.
    /// </summary>
    private void ShowTowers(bool eventChannel)
    {
        if (!eventChannel || !CheckEventMap(InGameEventType.MoroMoro, InGameController.Instance?.mapManager?.map)) return;
        if (Client.Instance is not { channel.isEvent: true } client) return;
        if (GameContext.Of(Scene).Find<SpawnListener>() is { } spawner) WarTowerRebuild.Rebuild(client, spawner);
    }
}
