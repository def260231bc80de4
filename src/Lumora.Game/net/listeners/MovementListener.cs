using Model;

namespace Multiplayer;

/// <summary>Movement batches, respawns, teleports and the save point.</summary>
public sealed class MovementListener : MessageListener
{
    public static MovementListener? Instance { get; private set; }

    protected override void Start()
    {
        Instance = this;
        base.Start();
    }

    protected internal override void Register(ActionTable on)
    {
        on.On<MovementMessage>(MessageTypes.walk, Movement);
        on.On<IntMessage>(MessageTypes.respawn, Respawn);
        on.On<TeleportMessage>(MessageTypes.teleport, Teleport);
        on.On<ByteShortMessage>(MessageTypes.noteleport, NoTelePort);
        on.OnFields(MessageTypes.changesavepoint, SavePoint);
    }

    private void Movement(MovementMessage message) { }

    private void Respawn(IntMessage message) { }

    private void Teleport(TeleportMessage message) { }

    private void NoTelePort(ByteShortMessage message) { }

    private void SavePoint(DataStreamReader r) => _ = r.ReadBool();
}
