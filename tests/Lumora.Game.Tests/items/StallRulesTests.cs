/*
 * Checks the stall's rules by calling StallRules, VendorController.SlotOffset and the vendor
 * messages directly, without a running client. The refusal checks take plain values and return the
 * text of the refusal, or null when the action is allowed, so a theory row can hold the expected
 * constant itself. Two tests go through the wire format: one writes an opening message to measure
 * its frame, the other builds a sale list by hand and reads it back.
 */
using System.Numerics;
using InGame;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Items;

/// <summary>The stall's listing refusals with their boundaries, the title filter and limit, the slot positions and the sale list's one rule for a repeated id.</summary>
public sealed class StallRulesTests
{
    /// <summary>
    /// Columns follow WhyNotList's parameters, with the expected refusal last. Nine listed items
    /// still leave a place and ten do not. Apart from the last row, each refused row breaks a
    /// single rule, so it shows that rule refusing alone.
    /// </summary>
    public static TheoryData<bool, int, bool, bool, bool, byte, bool, bool, string?> Listing => new()
    {
        { false, 0, false, false, false, 1, false, false, null },
        { true, 0, false, false, false, 1, false, false, StallRules.OtherStall },
        { false, 9, false, false, false, 1, false, false, null },
        { false, 10, false, false, false, 1, false, false, StallRules.NoSlot },
        { false, 3, true, false, false, 1, false, false, StallRules.WhileOpen },
        { false, 3, false, true, false, 1, false, false, StallRules.NonDrop },
        { false, 3, false, false, true, 1, false, false, StallRules.NonDrop },
        { false, 3, false, false, false, 0, false, false, StallRules.NoQuantity },
        { false, 3, false, false, false, 1, true, false, StallRules.Worn },
        { false, 3, false, false, false, 1, false, true, StallRules.InTrade },
        // The first failing rule speaks.
        { true, 10, true, true, false, 0, true, true, StallRules.OtherStall },
    };

    [Theory]
    [MemberData(nameof(Listing))]
    public void Listing_is_refused_by_the_first_rule_that_fails(bool other, int listed, bool open, bool catalogueNonDrop, bool itemNonDrop, byte quantity, bool worn, bool inTrade, string? why)
        => Assert.Equal(why, StallRules.WhyNotList(other, listed, open, catalogueNonDrop, itemNonDrop, quantity, worn, inTrade));

    /// <summary>
    /// Columns are the new price, the gold held, the prices already listed, whether the stall is
    /// open, and the refusal. Price, gold and listed prices together may just reach int.MaxValue:
    /// 1,000,000 + 2,146,481,647 + 2,000 = 2,147,483,647 passes.
    /// </summary>
    public static TheoryData<int, long, int[], bool, string?> Prices => new()
    {
        { 1000, 0, [], false, StallRules.PriceTooLow },
        { 1001, 0, [], false, null },
        { -5, 0, [], false, StallRules.PriceTooLow },
        // Gold plus every price exactly at the 32-bit limit is accepted, one more is not.
        { 1_000_000, int.MaxValue - 1_000_000 - 2_000, [2_000], false, null },
        { 1_000_001, int.MaxValue - 1_000_000 - 2_000, [2_000], false, StallRules.GoldLimit },
        // Summed in 64 bits: 2,000,000,000 + 200,000,000 would wrap to a negative in 32.
        { 200_000_000, 2_000_000_000, [], false, StallRules.GoldLimit },
        { int.MaxValue, int.MaxValue, [int.MaxValue, int.MaxValue], false, StallRules.GoldLimit },
        { 5_000, 10_000, [2_000, 3_000], true, StallRules.WhileOpen },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void A_price_is_refused_at_1000_or_beyond_the_gold_limit(int price, long gold, int[] others, bool open, string? why)
        => Assert.Equal(why, StallRules.WhyNotPrice(price, gold, others, open));

    [Theory]
    [InlineData(9999, false)]
    [InlineData(10000, true)]
    public void The_stall_opens_only_with_more_than_9999_gold(long gold, bool can) => Assert.Equal(can, StallRules.CanOpen(gold));

    /// <summary>
    /// Characters outside the kept set are dropped, not replaced, and white space is not collapsed:
    /// losing the "à" from the second title leaves its two spaces and the one after it side by
    /// side. Null gives an empty title, which WhyNotOpen then refuses.
    /// </summary>
    [Theory]
    [InlineData("Best Deals 24/7!", "Best Deals 247")]
    [InlineData("Épée  à vendre", "pe   vendre")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void A_typed_title_keeps_ascii_letters_digits_and_white_space(string? typed, string kept) => Assert.Equal(kept, StallRules.Title(typed));

    [Fact]
    public void A_title_longer_than_the_opening_message_of_a_full_stall_holds_is_refused_and_one_that_fits_goes_in_one_frame()
    {
        Assert.Equal(161, StallRules.MaxTitleBytes(10));
        Assert.Null(StallRules.WhyNotTitle(new string('a', 161)));
        Assert.Equal(StallRules.TitleTooLong, StallRules.WhyNotTitle(new string('a', 162)));
        Assert.Equal(StallRules.NoItems, StallRules.WhyNotOpen("Shop", 0));
        Assert.Equal(StallRules.NoTitle, StallRules.WhyNotOpen("", 3));
        // The longest title with ten items makes a frame of exactly the largest size.
        var m = new VendorMessage { vendorTitle = new string('a', 161), equipmentSize = 10, eqPrices = new int[10], charEquipmentIds = new int[10] };
        var w = new DataStreamWriter();
        // Deserialize, given a writer, writes the message's fields into it.
        m.Deserialize(w);
        // The writer holds the body alone; the 2 adds the length byte and the message id that
        // start a frame.
        Assert.Equal(Client.MaxFrame, w.Length + 2);
    }

    /// <summary>
    /// Slots count from 1, 2.5 apart in both directions. Slot 11 starts the second row, at x 2.5
    /// and z 5; slot 0 lands in the tenth column at z 0, in front of the first row.
    /// </summary>
    [Theory]
    [InlineData(1, 2.5f, 2.5f)]
    [InlineData(9, 22.5f, 2.5f)]
    [InlineData(10, 25f, 2.5f)]
    [InlineData(11, 2.5f, 5f)]
    [InlineData(20, 25f, 5f)]
    [InlineData(21, 2.5f, 7.5f)]
    [InlineData(0, 25f, 0f)]
    public void Stalls_stand_ten_to_a_row(int slot, float x, float z) => Assert.Equal(new Vector3(x, 0f, z), VendorController.SlotOffset(slot));

    [Fact]
    public void A_sale_list_with_a_repeated_item_keeps_the_later_entry()
    {
        // The item records are read against a catalogue.
        using var world = new ItemWorld();
        var w = new DataStreamWriter();
        w.WriteString("Shop");
        w.WriteInt(7);
        w.WriteByte(2);
        // Both entries carry id 5 and differ in price alone, so the surviving price tells which
        // one was kept.
        foreach (var price in new[] { 2_000, 3_000 })
        {
            new EquipmentMessage(new CharacterEquipment { id = 5, equipment_id = ItemWorld.Potion, quantity = 1 }).Deserialize(w);
            w.WriteInt(price);
        }
        var bytes = w.ToArray();
        var sale = new VendorSaleMessage(new DataStreamReader(bytes, 0, bytes.Length, true, 0f));
        Assert.Single(sale.characterEquipments);
        // The price is held twice, in eqPrices and on the item itself, and both must come from the
        // later entry.
        Assert.Equal(3_000, sale.eqPrices[5]);
        Assert.Equal(3_000, sale.characterEquipments[5].vendor_price);
    }
}
