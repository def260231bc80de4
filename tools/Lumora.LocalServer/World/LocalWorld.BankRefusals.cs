using Multiplayer;

namespace Lumora.LocalServer.World;

public sealed partial class LocalWorld
{
    /// <summary>
    /// A refused bank, market or locker request: logged, and answered with the general refusal (109), which takes
    /// the client's spinner down and tells the player; a silent refusal would leave the spinner up.
    /// </summary>
    private void RefuseTransaction(WorldFighter p, string reason)
    {
        Refuse(p, reason);
        p.Session?.SendFrames(EmptyFrame(MessageTypes.transactionerror));
    }
}
