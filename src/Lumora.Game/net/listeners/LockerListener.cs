using Lumora.Engine;
using Model;

namespace Multiplayer;

/// <summary>Registers its messages with the dispatcher when it starts; each handler reads exactly its payload.</summary>
public sealed class LockerListener : Component
{
    protected override void Start()
    {
        var actions = ActionListener.Instance!.actions;
        actions.Add(MessageTypes.putlocker, PutLocker);
        actions.Add(MessageTypes.getlocker, GetLocker);
    }

    private void PutLocker(DataStreamReader r) => _ = new EquipmentMessage(r);

    private void GetLocker(DataStreamReader r) => _ = new IntMessage(r);
}
