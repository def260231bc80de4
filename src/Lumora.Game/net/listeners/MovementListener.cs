using Lumora.Engine;
using Model;

namespace Multiplayer;

/// <summary>Registers its messages with the dispatcher when it starts; each handler reads exactly its payload.</summary>
public sealed class MovementListener : Component
{
    public static MovementListener? Instance { get; private set; }

    protected override void Start()
    {
        Instance = this;
        var actions = ActionListener.Instance!.actions;
        actions.Add(MessageTypes.walk, Movement);
        actions.Add(MessageTypes.respawn, Respawn);
        actions.Add(MessageTypes.teleport, Teleport);
        actions.Add(MessageTypes.noteleport, NoTelePort);
        actions.Add(MessageTypes.changesavepoint, SavePoint);
    }

    private void Movement(DataStreamReader r) => _ = new MovementMessage(r);

    private void Respawn(DataStreamReader r) => _ = new IntMessage(r);

    private void Teleport(DataStreamReader r) => _ = new TeleportMessage(r);

    private void NoTelePort(DataStreamReader r) => _ = new ByteShortMessage(r);

    private void SavePoint(DataStreamReader r) => _ = r.ReadBool();
}
