using Lumora.Game;
using Model;

namespace InGame;

/// <summary>Why the local player may not recruit a player, checked in the order the player reads them best.</summary>
public static class GuildRecruit
{
    public const string NoGuild = "You are not a member to any student organization.",
        NotOfficer = "Only officers can invite to student organization.",
        OtherSchool = "You're not allowed to invite from different school.",
        Full = "You cannot recruit new members.",
        InOther = " already in other organization.",
        LowLevel = " does not met level requirement, at least level 30.",
        InYours = " already in your organization.";

    public const int MinLevel = 30;

    /// <summary>The refusal line, or null when the invitation may be sent.</summary>
    public static string? Refusal(Model.Character me, Model.Character target)
    {
        var mine = me.guildSettings;
        var guild = mine?.guild;
        if (mine == null || guild == null) return NoGuild;
        if (!GuildSettingsUtil.IsInviter(mine.guildPosition)) return NotOfficer;
        if (target.school_id != me.school_id) return OtherSchool;
        if (guild.members.Count >= guild.maxMember) return Full;
        // Our own members are told apart from those of other guilds before the membership check.
        if (target.guildSettings?.guild_id == mine.guild_id || guild.members.Exists(m => m.character_id == target.id))
            return target.name + InYours;
        if (target.guildSettings != null) return target.name + InOther;
        if (target.level < MinLevel) return target.name + LowLevel;
        return null;
    }
}
