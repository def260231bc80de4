/*
 * Hands locker messages to the locker manager: a deposit brings the whole item, a withdrawal just
 * a number, and both are dropped while the manager is missing.
 */
using Model;

namespace Multiplayer;

/// <summary>Items put into and taken from the locker.</summary>
public sealed class LockerListener : MessageListener
{
    protected internal override void Register(ActionTable on)
    {
        on.On<EquipmentMessage>(MessageTypes.putlocker, PutLocker);
        on.On<IntMessage>(MessageTypes.getlocker, GetLocker);
    }

    private void PutLocker(EquipmentMessage message)
    {
        // A message without an item is ignored.
        if (message.characterEquipment is { } item) InGame.InGameController.Instance?.equipmentManager?.lockerManager?.Deposit(item);
    }

    private void GetLocker(IntMessage message) => InGame.InGameController.Instance?.equipmentManager?.lockerManager?.Withdraw(message.value);
}
