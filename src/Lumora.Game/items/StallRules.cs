using System.Text;
using Multiplayer;

namespace InGame;

/// <summary>
/// The rules of listing items in the player's own stall, each refusal with the line the player reads. The server
/// checks the same again; these spare the player a request it would refuse.
/// </summary>
public static class StallRules
{
    public const int Slots = 10;
    /// <summary>A price must be above this.</summary>
    public const int MinPrice = 1000;
    /// <summary>The stall opens only for a player with more gold than this.</summary>
    public const int OpeningGold = 9999;

    public const string OtherStall = "Cannot Sell items from another vendor slot.";
    public const string NoSlot = "No available item slot.";
    public const string WhileOpen = "Cannot add items while vendor is open.";
    public const string NonDrop = "Cannot sell non droppable items.";
    public const string NoQuantity = "Cannot sell items from GM or without specified quantity.";
    public const string Worn = "Cannot sell worn items.";
    public const string InTrade = "Cannot sell items offered in a trade.";
    public const string PriceTooLow = "Price must be greater than 1000.";
    public const string GoldLimit = "Gold is out of limit, make sure you have enough gold limit before adding item to sell.";
    public const string NoItems = "Cannot Open Vendor, add at least one item to sell.";
    public const string NoTitle = "Cannot Open Vendor, add a vendor name.";
    public const string TitleTooLong = "The vendor name is too long.";

    /// <summary>Why an item may not be listed, first rule first; null when it may.</summary>
    public static string? WhyNotList(bool showsOtherStall, int listed, bool isOpen, bool catalogueNonDrop, bool itemNonDrop, byte quantity, bool worn, bool inTrade)
    {
        if (showsOtherStall) return OtherStall;
        if (listed >= Slots) return NoSlot;
        if (isOpen) return WhileOpen;
        if (catalogueNonDrop || itemNonDrop) return NonDrop;
        if (quantity == 0) return NoQuantity;
        // A worn item and one in an open trade must stay where they are.
        if (worn) return Worn;
        if (inTrade) return InTrade;
        return null;
    }

    /// <summary>
    /// Why a price may not be set, null when it may. The gold and every price listed must stay within the 32-bit
    /// gold limit once all is sold, added up in 64 bits; <paramref name="otherPrices"/> leaves out the item's own
    /// earlier price, so that listing it again does not count it twice.
    /// </summary>
    public static string? WhyNotPrice(int price, long gold, IEnumerable<int> otherPrices, bool isOpen)
    {
        if (price <= MinPrice) return PriceTooLow;
        long total = gold + price;
        foreach (var p in otherPrices) total += p;
        if (total > int.MaxValue) return GoldLimit;
        if (isOpen) return WhileOpen;
        return null;
    }

    /// <summary>A typed title keeps its ASCII letters, digits and white space only.</summary>
    public static string Title(string? typed)
    {
        if (string.IsNullOrEmpty(typed)) return "";
        var b = new StringBuilder(typed.Length);
        foreach (char c in typed)
            if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' || char.IsWhiteSpace(c)) b.Append(c);
        return b.ToString();
    }

    /// <summary>The longest title (UTF-8 bytes) whose opening message with <paramref name="items"/> items fits one frame.</summary>
    public static int MaxTitleBytes(int items) => Client.MaxFrame - 2 - 11 - 8 * items;

    /// <summary>Why a typed title is refused at the input: too long for the opening message of a full stall; null when it fits.</summary>
    public static string? WhyNotTitle(string title) => Encoding.UTF8.GetByteCount(title) > MaxTitleBytes(Slots) ? TitleTooLong : null;

    /// <summary>Why a stall may not open with this title and this many items; null when it may.</summary>
    public static string? WhyNotOpen(string title, int items)
    {
        if (items == 0) return NoItems;
        if (title.Length == 0) return NoTitle;
        if (Encoding.UTF8.GetByteCount(title) > MaxTitleBytes(items)) return TitleTooLong;
        return null;
    }

    public static bool CanOpen(long gold) => gold > OpeningGold;
}
