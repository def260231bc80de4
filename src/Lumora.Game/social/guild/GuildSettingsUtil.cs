using Lumora.Game;

namespace InGame;

/// <summary>What each guild position may do.</summary>
public static class GuildSettingsUtil
{
    /// <summary>Recruits members and edits the notice.</summary>
    public static bool IsInviter(GuildPosition p) => p is GuildPosition.Secretary or GuildPosition.VicePresident or GuildPosition.President;

    /// <summary>Removes lower members.</summary>
    public static bool IsKicker(GuildPosition p) => p is GuildPosition.PublicRelation or GuildPosition.VicePresident or GuildPosition.President;

    public static bool CanChangeLogo(GuildPosition p) => p == GuildPosition.President;

    /// <summary>
    /// Whether an officer at <paramref name="mine"/> may open the editor on a member at <paramref name="theirs"/>:
    /// never on oneself, never as a plain member, only on lower positions.
    /// </summary>
    public static bool CanEdit(GuildPosition mine, GuildPosition theirs, bool self)
        => !self && mine != GuildPosition.Member && theirs < mine;

    /// <summary>The Quit button's caption.</summary>
    public static string QuitCaption(GuildPosition p) => p == GuildPosition.President ? "Disband" : "Resign";

    /// <summary>"VicePresident" → "Vice President".</summary>
    public static string Title(GuildPosition p)
    {
        var name = p.ToString();
        var sb = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }
}
