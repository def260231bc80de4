using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// A player's student organization as the world shows it to others: the stand-in keeps no guilds of its own,
/// so a test script or tool decides the membership, and the players who see the player are told (145).
/// </summary>
public sealed partial class LocalWorld
{
    /// <summary>
    /// Gives a present player or a bot a membership (a guild id above 0) or takes it away (0); false when there is
    /// no such player here.
    /// </summary>
    public bool SetGuild(int playerId, int guildId, string alias, bool isAuthenticator = false)
    {
        lock (_gate)
        {
            var p = _players.GetValueOrDefault(playerId);
            var bot = p == null ? _roamers.Find(r => r.Id == playerId && r.Kind == FighterKind.Bot) : null;
            var f = p ?? bot;
            if (f == null) return false;
            f.GuildId = guildId;
            f.GuildAlias = guildId > 0 ? alias : "";
            f.IsAuthenticator = guildId > 0 && isAuthenticator;
            var frame = Frame(MessageTypes.initguild, GuildEntry(f));
            if (p != null)
            {
                p.Session?.SendFrames(frame);
                TellOthers(p, frame);
            }
            // A bot is seen by every player of its map.
            else Tell(f.MapId, frame);
            return true;
        }
    }

    private static InitGuildMessage GuildEntry(WorldFighter f) => new()
    {
        id = f.Id, hasGuild = f.GuildId > 0, guildId = f.GuildId, alias = f.GuildAlias, isAuthenticator = f.IsAuthenticator,
    };
}
