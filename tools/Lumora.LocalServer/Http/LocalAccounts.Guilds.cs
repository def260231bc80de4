using Lumora.LocalServer.Storage;
using Newtonsoft.Json.Linq;

namespace Lumora.LocalServer.Http;

/// <summary>Guild fees in Orvel, the guild logos and the membership in the character answer.</summary>
public sealed partial class LocalAccounts
{
    private readonly Dictionary<int, byte[]> _guildLogos = new();

    /// <summary>The membership of a character in the REST form, or null; the world sets it.</summary>
    public Func<int, JObject?>? GuildSettingsOf { get; set; }

    /// <summary>Whether the character is the President of a guild, and which; the world sets it.</summary>
    public Func<int, int>? PresidentOf { get; set; }

    /// <summary>A guild's id, name, rank and notice, or null; the world sets it.</summary>
    public Func<int, JObject?>? GuildInfoOf { get; set; }

    /// <summary>Takes a fee from the account of the character; false (nothing taken) when its balance is short.</summary>
    public bool Debit(int characterId, int fee)
    {
        if (fee <= 0) return true;
        return Database.Write((c, tx) =>
        {
            using var q = LocalDatabase.Command(c, tx,
                "UPDATE accounts SET orvel = orvel - $fee WHERE id = (SELECT profile_id FROM characters WHERE id = $id) AND orvel >= $fee;",
                ("$fee", fee), ("$id", characterId));
            return q.ExecuteNonQuery() == 1;
        });
    }

    /// <summary>Adds Orvel to the account of the character: the stand-in's grant, for tests and staff.</summary>
    public void GrantOrvel(int characterId, int amount)
        => Database.Write((c, tx) =>
        {
            using var q = LocalDatabase.Command(c, tx, "UPDATE accounts SET orvel = orvel + $n WHERE id = (SELECT profile_id FROM characters WHERE id = $id);",
                ("$n", amount), ("$id", characterId));
            return q.ExecuteNonQuery();
        });

    public byte[]? GuildLogo(int guildId) { lock (_guildLogos) return _guildLogos.GetValueOrDefault(guildId); }

    public void StoreGuildLogo(int guildId, byte[] png) { lock (_guildLogos) _guildLogos[guildId] = png; }

    private void AddGuild(JObject character)
    {
        if (GuildSettingsOf?.Invoke((int)character["id"]!) is { } g) character["guildSettings"] = g;
    }
}
