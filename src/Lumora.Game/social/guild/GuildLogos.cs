using Lumora.Engine.Rendering;
using Multiplayer;
using Service;

namespace InGame;

/// <summary>Guild logos on name tags and pages: one sprite per guild, shared through the client's logo cache.</summary>
public static class GuildLogos
{
    /// <summary>The guild's shared sprite when its logo is cached; null otherwise.</summary>
    public static Sprite? Cached(int guildId)
        => Client.Instance?.guildCache.TryGetValue(guildId, out var entry) == true ? entry.Sprite : null;

    /// <summary>The sprite of a texture: the cached one when the texture is a guild's logo, else a new one.</summary>
    public static Sprite SpriteOf(Texture texture)
    {
        var cache = Client.Instance?.guildCache;
        if (cache != null)
            foreach (var entry in cache.Values)
                if (ReferenceEquals(entry.texture, texture) && entry.Sprite is { } s) return s;
        return Sprite.Create(texture, name: "GuildLogo");
    }

    /// <summary>Reads the guild's logo (from the cache when fresh) and redraws the tags of its members.</summary>
    public static void UpdateGuild(int guildId)
        => GenericDataService.Instance?.DownloadGuildLogo(guildId, false, t => { if (t != null) RedrawMembers(guildId); });

    public static void RedrawMembers(int guildId)
    {
        var players = Client.Instance?.players;
        if (players == null) return;
        foreach (var p in players.Values)
            if (p.IsAlive && p.Character?.guildSettings?.guild_id == guildId) p.RedrawNameTag();
        var me = InGameController.Instance?.moveController;
        if (me != null && me.IsAlive && me.Character?.guildSettings?.guild_id == guildId && !players.ContainsValue(me)) me.RedrawNameTag();
    }
}
