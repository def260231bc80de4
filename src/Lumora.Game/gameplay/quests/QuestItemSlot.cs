using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game;

namespace InGame;

/// <summary>An item's icon with a count or a duration under it, in the quest panes.</summary>
public class QuestItemSlot : Component
{
    public Image? logo;
    public Text? caption;

    public void SetLogo(Sprite? sprite, string text)
    {
        if (logo != null) logo.Sprite = sprite;
        if (caption != null) caption.Value = text;
    }

    /// <summary>A count under an icon: none for 0 and 1.</summary>
    public void SetLogo(Sprite? sprite, byte quantity) => SetLogo(sprite, Quantity(quantity));

    public static string Quantity(byte quantity) => quantity < 2 ? "" : quantity.ToString(CultureInfo.InvariantCulture);

    /// <summary>A rewarded item: its count, or for a timed item its lifetime in hours and days.</summary>
    public void Show(RewardEquipment reward)
    {
        var icon = reward.equipment?.logo;
        if (!reward.isExpiration) SetLogo(icon, reward.equipmentCount);
        else SetLogo(icon, Duration(reward.ttl));
    }

    /// <summary>"5H" under a day; from a day on "2D", with "&amp;5H" when two hours or more are left over.</summary>
    public static string Duration(short hours)
    {
        var inv = CultureInfo.InvariantCulture;
        if (hours < 24) return hours.ToString(inv) + "H";
        int days = (int)(hours / 24f);
        int rest = hours - 24 * days;
        return days.ToString(inv) + "D" + (rest >= 2 ? "&" + rest.ToString(inv) + "H" : "");
    }
}
