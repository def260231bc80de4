using Lumora.LocalServer.Storage;

namespace Lumora.LocalServer.World;

/// <summary>
/// What a character made on the stand-in for play with the sample content owns besides its worn starting gear:
/// an item of every kind, weapons and wear at several upgrade levels with rolled attributes and elements, timed
/// ones, and enough of both the main and the costume backpack to fill more than their first page of
/// <see cref="PageSlots"/> (the character gets <see cref="Pages"/> pages).
/// </summary>
public static class SampleInventory
{
    public const int Pages = 2;
    public const int PageSlots = 48;
    public const short WoodenSword = 1, SchoolShirt = 2, JadeNecklace = 5, Scooter = 10, Pup = 11, OakStaff = 12, FestivalRobe = 13, RedPotion = 14, TwinDaggers = 29;
    public const short FestivalSandals = 47, PartyHat = 49, RibbonWings = 50, ServiceVest = 52, DriftwoodClub = 53;

    public const short EmoteCard = 73, DanceCard = 74, RankedTicket = 75, CaptureCard = 76;

    /// <summary>The emotes such a character learns only from a card (one emote, one dance).</summary>
    public static readonly IReadOnlySet<short> CardEmotes = new HashSet<short> { 6, 7 };

    /// <summary>The catalogue's starting emotes less <see cref="CardEmotes"/>.</summary>
    public static Func<IReadOnlyList<short>> StartingEmotes(Func<IReadOnlyList<short>> catalogue)
        => () => catalogue().Where(e => !CardEmotes.Contains(e)).ToList();

    private static readonly short[] Costumes = { FestivalRobe, FestivalSandals, 48, PartyHat, RibbonWings, 51 };

    public static IReadOnlyList<SampleOwnedItem> Items()
    {
        var items = new List<SampleOwnedItem>
        {
            // Weapons: plain, upgraded with a roll, and with an element of each kind the display data names.
            new(WoodenSword, Level: 3, Rolls: new ItemRolls(Roll: 2, HitRate: 3, CritRate: 2, Element: 1)),
            new(WoodenSword, Level: 8, Rolls: new ItemRolls(Roll: 5, HitRate: -2, CritRate: 6, Element: 3)),
            new(OakStaff, Level: 1, Rolls: new ItemRolls(Roll: -3, CritRate: 1)),
            new(TwinDaggers), new(DriftwoodClub),
            // Wear and accessories with their rolls, and the community service's vest.
            new(SchoolShirt, Level: 5, Rolls: new ItemRolls(Roll: 4, Fire: 3, Ice: 1, Poison: 2, Evasion: 2, Hp: 2, MagicDefense: 1)),
            new(3, Level: 2, Rolls: new ItemRolls(Electric: 4, Evasion: 1)),
            new(4, Rolls: new ItemRolls(Roll: -1, Hp: 3)),
            new(JadeNecklace, Level: 4, Rolls: new ItemRolls(Roll: 1, MagicDefense: 2)),
            new(8, Level: 9, Rolls: new ItemRolls(Roll: 8, Fire: 2)),
            new(9),
            new(6), new(7), new(Scooter), new(Pup), new(ServiceVest),
            // One of every other kind: potions in stacks, scrolls, stones, cards, a box, a bundle, a coupon, food.
            new(RedPotion, Quantity: 20), new(15, Quantity: 5), new(16), new(30), new(17, Quantity: 3), new(18), new(19),
            new(20), new(21), new(45), new(46), new(22), new(24), new(25, Quantity: 2), new(26, Quantity: 4), new(27, Quantity: 2),
            // Timed: a necklace for a day and a half, a scooter for two hours, potions for a week.
            new(JadeNecklace, Hours: 36), new(Scooter, Hours: 2), new(RedPotion, Quantity: 5, Hours: 168),
            // Cards that teach an emote and a dance the character lacks, a ranked-duel ticket, a capture card.
            new(EmoteCard), new(DanceCard), new(RankedTicket), new(CaptureCard),
        };
        // Filler past the first page: red potions one a slot (so the pages have something to move).
        while (items.Count < PageSlots + 6) items.Add(new SampleOwnedItem(RedPotion, Quantity: (byte)(items.Count % 7 + 1)));
        // Costumes past a page too; every fifth one timed.
        for (int i = 0; i < PageSlots + 3; i++)
            items.Add(new SampleOwnedItem(Costumes[i % Costumes.Length], Hours: i % 5 == 4 ? 24 * (1 + i % 3) : 0));
        return items;
    }
}
