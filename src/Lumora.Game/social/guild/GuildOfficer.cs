using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;

namespace InGame;

/// <summary>One position card of the officer editor: title, badge and description.</summary>
public sealed class GuildOfficer : Component
{
    public Text? position, description;
    public Image? image;
    public Button? button;
    public GuildPosition value;

    public void Fill(GuildPosition p, GuildOfficerManager editor)
    {
        value = p;
        if (position != null) position.Value = GuildSettingsUtil.Title(p);
        var detail = Detail(p);
        if (description != null) description.Value = detail?.description ?? "";
        if (image != null) { image.Sprite = detail?.sprite; image.Enabled = image.Sprite != null; }
    }

    private static GuildDetail? Detail(GuildPosition p)
        => Database.Instance?.guildDetails is { } d && (int)p < d.Count ? d[(int)p] : null;

    /// <summary>The shared details text of a shown card: an empty line, the title in colour, the description.</summary>
    public static string DetailsText(GuildPosition p)
        => "\n<color=#C7DD00>" + GuildSettingsUtil.Title(p) + "</color>\n" + (Detail(p)?.description ?? "");
}
