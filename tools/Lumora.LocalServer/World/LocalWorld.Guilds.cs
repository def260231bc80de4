using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// A player's student organization as the world shows it to others: the stand-in keeps no guilds of its own,
/// so a test script or tool decides the membership, and the players who see the player are told (145).
/// </summary>
public sealed partial class LocalWorld
{
    /// <summary>Gives a present player a membership (a guild id above 0) or takes it away (0); false when the player is not here.</summary>
    public bool SetGuild(int playerId, int guildId, string alias, bool isAuthenticator = false)
    {
        lock (_gate)
        {
            var p = _players.GetValueOrDefault(playerId);
            if (p == null) return false;
            p.GuildId = guildId;
            p.GuildAlias = guildId > 0 ? alias : "";
            p.IsAuthenticator = guildId > 0 && isAuthenticator;
            var frame = Frame(MessageTypes.initguild, GuildEntry(p));
            p.Session?.SendFrames(frame);
            TellOthers(p, frame);
            return true;
        }
    }

    private static InitGuildMessage GuildEntry(WorldFighter f) => new()
    {
        id = f.Id, hasGuild = f.GuildId > 0, guildId = f.GuildId, alias = f.GuildAlias, isAuthenticator = f.IsAuthenticator,
    };
}
