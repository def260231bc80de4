using Lumora.Game;
using UI;

namespace InGame;

/// <summary>The local player's death: the death pose, the revive countdown and the request to come back.</summary>
public partial class MoveController
{
    public const string ReviveQuestion = "Do you want to Revive?";
    public const string ReviveCaption = "Revive";

    public override void Dying()
    {
        // A second kill (or a spawn at 0 health after the kill) must not restart the countdown.
        bool wasDying = animationState == AnimationStates.Dying;
        base.Dying();
        if (!IsMyPlayer() || wasDying) return;
        InGameController.Instance?.mapManager?.ResetPreviousPath();
        StaticItems.Instance?.revivePanel?.ShowCooldown(ReviveQuestion, OfferRevive);
        RemoveBuffs();
        if (LootManager.Instance is { IsAlive: true } loot) loot.lootTimer = LootManager.InitialLootTimer;
    }

    /// <summary>The countdown's end: one button that asks the server to bring the player back.</summary>
    private static void OfferRevive() =>
        StaticItems.Instance?.revivePanel?.ShowSingle(ReviveQuestion, ReviveCaption, RequestRevive, ConfirmationType.None);

    private static void RequestRevive()
    {
        // A tutorial that the death interrupted goes on once the player is back.
        InGameController.Instance?.narratorManager?.DoContinueTutorial();
        Multiplayer.Client.Instance?.Send(Multiplayer.MessageTypes.respawn, new Multiplayer.GenericClass(), true);
    }

    /// <summary>What the server's respawn adds for the local player: full mana and the revive dialog closed.</summary>
    private void RespawnLocal()
    {
        if (Character is { } d) d.current_mp = (short)d.mana;
        if (IsMyPlayer()) StaticItems.Instance?.revivePanel?.Respawn();
    }
}
