using System.Globalization;
using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>The spectator orders a staff character's client takes (136): follow a player, show or hide one.</summary>
public enum StaffCommand : byte { Teleport = 0, Follow = 1, Visible = 2, Invisible = 3, Call = 4, Announce = 5 }

public sealed partial class LocalWorld
{
    /// <summary>
    /// Sends a spectator order to a staff character's client: message 136 with the command and the
    /// player's id as text. Refused (false) for a character that is not staff or not in the world.
    /// </summary>
    public bool StaffOrder(int staffId, StaffCommand command, int playerId)
    {
        lock (_gate)
        {
            if (!_players.TryGetValue(staffId, out var staff) || !staff.IsStaff) return false;
            staff.Session?.SendFrames(Frame(MessageTypes.gmmovement, new ByteStringMessage((byte)command, playerId.ToString(CultureInfo.InvariantCulture))));
            return true;
        }
    }
}
