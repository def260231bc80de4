using Lumora.LocalServer.Storage;
using Newtonsoft.Json.Linq;

namespace Lumora.LocalServer.Http;

/// <summary>Guild fees in Orvel, the guild logos and the membership in the character answer.</summary>
public sealed partial class LocalAccounts
{
    private readonly Dictionary<int, byte[]> _guildLogos = new();
    private GuildStore? _guildStore;

    /// <summary>The kept guilds, their members, logos and alliances.</summary>
    public GuildStore Guilds => _guildStore ??= new GuildStore(Database);

    /// <summary>The membership of a character in the REST form, or null; the world sets it.</summary>
    public Func<int, JObject?>? GuildSettingsOf { get; set; }

    /// <summary>Whether the character is the President of a guild, and which; the world sets it.</summary>
    public Func<int, int>? PresidentOf { get; set; }

    /// <summary>A guild's id, name, rank and notice, or null; the world sets it.</summary>
    public Func<int, JObject?>? GuildInfoOf { get; set; }

    /// <summary>Takes a fee from the account of the character, with its ledger row; false (nothing taken) when the balance is short.</summary>
    public bool Debit(int characterId, int fee, string payloadType, int payloadId)
    {
        if (fee <= 0) return true;
        return Bank.ProfileOf(characterId) is { } profile && Bank.Spend(profile, fee, payloadType, payloadId);
    }

    /// <summary>Adds Orvel to the account of the character: the bank's grant, for tests and staff.</summary>
    public void GrantOrvel(int characterId, int amount)
    {
        if (Bank.ProfileOf(characterId) is { } profile) Bank.Grant(profile, amount, "Grant");
    }

    public byte[]? GuildLogo(int guildId)
    {
        lock (_guildLogos) if (_guildLogos.TryGetValue(guildId, out var png)) return png;
        return Guilds.Logo(guildId);
    }

    /// <summary>Kept with the guild; a guild that is not kept (none so far) holds it in memory.</summary>
    public void StoreGuildLogo(int guildId, byte[] png)
    {
        if (Guilds.StoreLogo(guildId, png)) return;
        lock (_guildLogos) _guildLogos[guildId] = png;
    }

    private void AddGuild(JObject character)
    {
        if (GuildSettingsOf?.Invoke((int)character["id"]!) is { } g) character["guildSettings"] = g;
    }
}
