namespace Lumora.LocalServer.World;

/// <summary>Guilds outlive a restart: the kept ones are read at start, and each change is written as it is made.</summary>
public sealed partial class LocalWorld
{
    private Storage.GuildStore? KeptGuilds => _accounts?.Guilds;

    /// <summary>The kept guilds, their members and alliances (the bot guild's side rebuilt from its allies').</summary>
    private void LoadGuilds()
    {
        if (KeptGuilds is not { } store) return;
        foreach (var g in store.Load())
        {
            _guilds[g.Id] = g;
            foreach (var id in g.Members.Keys) _guildOf[id] = g.Id;
        }
        foreach (var g in _guilds.Values.ToList())
        {
            g.Allies.RemoveAll(a => a != BotGuildId && !_guilds.ContainsKey(a));
            if (g.Allies.Contains(BotGuildId) && !BotGuild().Allies.Contains(g.Id)) BotGuild().Allies.Add(g.Id);
        }
        _nextGuildId = Math.Max(_nextGuildId, store.NextId());
    }

    /// <summary>Writes a new guild with its founder; when that fails the fee goes back and nothing is made.</summary>
    private bool KeepNewGuild(WorldGuild g, WorldFighter founder)
    {
        if (KeptGuilds is not { } store) return true;
        var member = new WorldGuildMember { Id = founder.Id, Name = founder.Name, Exp = founder.Exp, Position = (byte)Lumora.Game.GuildPosition.President, Alias = "President" };
        if (store.Create(g, member)) return true;
        _accounts!.GrantOrvel(founder.Id, GuildFee);
        return false;
    }
}
