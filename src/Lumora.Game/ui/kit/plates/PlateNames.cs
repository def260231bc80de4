namespace InGame;

/// <summary>
/// The decorated texts of the plates. Names are wrapped in noparse; a "</noparse>" inside one is closed
/// around, as <see cref="Lumora.Engine.UI.RichText.Escape"/> does, so no name can end the wrap and colour itself.
/// </summary>
public static class PlateNames
{
    public const string StaffPrefix = "<color=\"red\">GM </color>";

    public static string CanvasText(string? text, bool isGuild, bool isStaff = false)
    {
        string prefix = !isGuild && isStaff ? StaffPrefix : "";
        return string.IsNullOrEmpty(text)
            ? prefix + "<noparse> </noparse>"
            : prefix + "<noparse>" + text.Replace("</noparse>", "</noparse></noparse><noparse>", StringComparison.Ordinal) + "</noparse>";
    }

    /// <summary>The party mark: "P" for the leader (0), else the member's number from 1.</summary>
    public static string PartyMark(int id) => id == 0 ? "P" : (id + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
