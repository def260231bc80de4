/*
 * Checks the number and text rules of catalogue items: class stat growth, buying and selling
 * prices, class-bound damage and requirements, descriptions, market labels, event validity and
 * upgrade colours. Most tests build a record directly and read its computed property. Those whose
 * values depend on another record, such as a scroll's skill or an item's class, call Install first
 * so the lookup through Database can succeed.
 */
using System.Globalization;
using Xunit;

namespace Lumora.Game.Tests.Records;

public class ItemFormulaTests : RecordsTest
{
    [Theory]
    [InlineData(0.125f, 10, 5, 6)]    // 0.12 × 10 + 5 = 6.2
    [InlineData(0.125f, 0, 5, 5)]
    [InlineData(1.5f, 3, 2, 6)]
    [InlineData(0.125f, 100, 0, 12)]  // halves go to even: 0.12, not 0.13
    [InlineData(0.155f, 100, 0, 16)]  // the float lies a little above 0.155, so 0.16
    [InlineData(0.333f, 3, 0, 0)]     // 0.33 × 3 = 0.99 cuts to 0
    [InlineData(-1.5f, 3, 2, -2)]     // cut toward zero, not down
    public void Class_stat_growth_rounds_the_rate_to_cents_then_cuts(float rate, int level, short baseValue, short expected)
    {
        // The rate is rounded to two decimals before multiplying, and the fraction is cut only
        // after the base is added: −1.5 × 3 + 2 = −2.5 gives −2. Changing the order of these steps
        // would shift stats.
        Assert.Equal(expected, Hero.Grow(rate, level, baseValue));
        var hero = new Hero { strength = baseValue, strGrowthRate = rate, agility = baseValue, agiGrowthRate = rate };
        Assert.Equal(expected, hero.GetBaseStr(level));
        Assert.Equal(expected, hero.GetBaseAgi(level));
    }

    /// <summary>
    /// The selling price is the price divided by 2 × (level / 10) + 2 in whole numbers. Level 15
    /// gives 2 × 1 + 2 = 4 and 350 / 4 = 87; level 100 gives 22 and 953650 / 22 = 43347.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 50)]
    [InlineData(10, 250, 62)]
    [InlineData(15, 350, 87)]
    [InlineData(20, 600, 100)]
    [InlineData(100, 953650, 43347)]
    public void Wearable_prices_follow_the_required_level(int requiredLevel, int price, int sell)
    {
        // The nested braces set a member on the equipable that Equipment creates itself; they do
        // not make a new one.
        var item = new Equipment { equipmentType = EquipmentType.Equipable, equipable = { requiredLevel = requiredLevel } };
        Assert.Equal(price, item.Price);
        Assert.Equal(sell, item.sellingPrice);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(255)]
    [InlineData(1000)]
    public void Prices_beyond_32_bits_hold_at_the_maximum_instead_of_wrapping(int requiredLevel)
    {
        var item = new Equipment { equipmentType = EquipmentType.Equipable, equipable = { requiredLevel = requiredLevel } };
        Assert.Equal(int.MaxValue, item.Price);
        // The division starts from the price already held at the maximum: for level 200 the
        // divisor is 2 × 20 + 2 = 42.
        Assert.Equal(int.MaxValue / (2 * (requiredLevel / 10) + 2), item.sellingPrice);
    }

    /// <summary>
    /// Integer division cuts toward zero, so −10 / 10 and −19 / 10 are both −1 and the divisor is 2
    /// × −1 + 2 = 0. The selling price must then be 0, not a DivideByZeroException.
    /// </summary>
    [Theory]
    [InlineData(-10)]
    [InlineData(-19)]
    public void A_sell_divisor_of_zero_gives_zero(int requiredLevel)
    {
        var item = new Equipment { equipmentType = EquipmentType.Equipable, equipable = { requiredLevel = requiredLevel } };
        Assert.Equal(0, item.sellingPrice);
    }

    [Theory]
    [InlineData(1, 100, 50)]
    [InlineData(7, 250, 125)]
    [InlineData(17, 550, 137)]
    public void Scroll_prices_follow_the_first_level_of_the_skill(int firstRequiredLevel, int price, int sell)
    {
        // With two dollar signs only doubled braces insert a value, so the single braces of the
        // JSON stay literal.
        Install($$"""
            "skill": [{ "id": 3, "description": "Hits hard.", "skillLevels": [{ "requiredLevel": {{firstRequiredLevel}} }, { "requiredLevel": 90 }] }],
            "equipment": [{ "id": 1, "equipmentType": 2, "price": 9, "description": "Teaches. ", "scroll": { "skill_id": 3 } }]
            """);
        var scroll = Database.Instance!.equipments.Item(1)!;
        // The stored price of 9 is ignored, and so is the second level's 90. The divisor follows
        // the same rule as for wearables: 7 gives 250 / 2 = 125 and 17 gives 550 / 4 = 137.
        Assert.Equal(price, scroll.Price);
        Assert.Equal(sell, scroll.sellingPrice);
        Assert.Equal("Teaches. Hits hard.", scroll.Description);
    }

    /// <summary>
    /// The fifth is cut to a whole number: 12 / 5 = 2, and a price of 4 sells for 0.
    /// </summary>
    [Theory]
    [InlineData(EquipmentType.Costume, 1000, 200)]
    [InlineData(EquipmentType.Pots, 12, 2)]
    [InlineData(EquipmentType.Box, 4, 0)]
    public void Other_items_use_the_stored_price_and_sell_for_a_fifth(EquipmentType type, int stored, int sell)
    {
        var item = new Equipment { equipmentType = type, price = stored };
        Assert.Equal(stored, item.Price);
        Assert.Equal(sell, item.sellingPrice);
    }

    [Fact]
    public void Class_bound_items_grow_their_damage_energy_and_stat_requirement()
    {
        Install(OneClass);
        var sword = new Equipable { hero_id = 1, damage = 10, energy = 5, requiredLevel = 20, statsType = SkillStats.Str };
        Assert.Equal(40, sword.Damage);                       // 1.5 × 20 + 10
        Assert.Equal(10, sword.Energy);                       // 0.25 × 20 + 5
        var light = new Equipable { hero_id = 1, energy = 5, requiredLevel = 10, statsType = SkillStats.Str };
        Assert.Equal(7, light.Energy);                        // 7.5 cut
        // Three points per required level plus what the class itself has at that level, here 6,
        // the same requirement CanEquip compares against.
        Assert.Equal(36, light.requiredStats);                // 10 × 3 + 6

        // Class 9 is not installed, so there is no growth to add: damage stays at its base and no
        // stat is required.
        var unbound = new Equipable { hero_id = 9, damage = 10, energy = 5, requiredLevel = 20, statsType = SkillStats.Str };
        Assert.Equal(10, unbound.Damage);
        Assert.Equal(0, unbound.requiredStats);
        var noGrowth = new Equipable { hero_id = 1, damage = 10, requiredLevel = 20, statsType = SkillStats.Int };
        Assert.Equal(10, noGrowth.Damage);                    // the class has no Int growth entry
        Assert.Equal(0, new Equipable { hero_id = 1, requiredLevel = 20, statsType = SkillStats.Etc }.requiredStats);
    }

    [Fact]
    public void A_potion_names_only_what_it_restores()
    {
        var pot = new Equipment { equipmentType = EquipmentType.Pots, description = "Red.", pots = { hp = 50, mp = 0 } };
        Assert.Equal("Red.\nHP Recovery: 50", pot.Description);
        // The text is put together on each read, so the new mp value shows at once; a value of 0
        // gets no line.
        pot.pots.mp = 7;
        Assert.Equal("Red.\nHP Recovery: 50\nMP Recovery: 7", pot.Description);
    }

    /// <summary>
    /// A ttl of 0 means the entry is sold by quantity. Otherwise ttl is in hours, shown as days in
    /// the longer rows: 36 / 24 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 5, "5")]
    [InlineData(12f, 1, "12H")]
    [InlineData(36f, 1, "1.5D")]
    [InlineData(48f, 1, "2D")]
    [InlineData(100f, 1, "4.166667D")]  // seven significant digits, not the shortest round trip
    public void Market_labels_read_quantity_hours_or_days(float ttl, int quantity, string label)
        => Assert.Equal(label, new CoinEquipment { ttl = ttl, quantity = quantity }.GetTime());

    [Theory]
    [InlineData("2026-03-01 09:59:59", false)]
    [InlineData("2026-03-01 10:00:00", true)]
    [InlineData("2026-03-02 10:00:00", true)]
    [InlineData("2026-03-02 10:00:01", false)]
    public void An_event_market_entry_is_valid_within_its_event_bounds_included(string now, bool valid)
    {
        Install("""
            "gameEvent": [{ "id": 4, "eventType": 1, "schedule": { "start": "2026-03-01 10:00:00", "end": "2026-03-02 10:00:00" } }],
            "coinEquipment": [{ "id": 1, "isEvent": true, "event_id": 4 }, { "id": 2, "isEvent": true, "event_id": 5 }, { "id": 3, "isDeleted": true }]
            """);
        // isValid asks this clock when it is read. The invariant culture keeps the date from being
        // parsed differently on another machine's settings.
        GameClock.Source = () => DateTime.Parse(now, CultureInfo.InvariantCulture);
        var db = Database.Instance!;
        Assert.Equal(valid, db.coinEquipments.Item(1)!.isValid);
        Assert.False(db.coinEquipments.Item(2)!.isValid);  // its event is missing
        Assert.False(db.coinEquipments.Item(3)!.isValid);
    }

    /// <summary>
    /// Channels are held between 0 and 1 before scaling to 255: 1.5 becomes FF, −0.2 becomes 00,
    /// and 0.2 × 255 = 51 is 33 in hex. The w of 0.5 leaves no trace.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, "FF8000")]
    [InlineData(1.5f, -0.2f, 0.2f, "FF0033")]
    public void Upgrade_colours_are_six_hex_digits_without_alpha(float r, float g, float b, string hex)
    {
        var data = new EquipmentLevelData { Color = { x = r, y = g, z = b, w = 0.5f } };
        Assert.Equal(hex, data.ColorStr);
    }

    [Fact]
    public void Element_display_is_looked_up_by_type_and_rejects_a_repeat()
    {
        var table = new EquipmentLevel { EquipmentElementDatas = { new() { elementType = ElementType.Fire }, new() { elementType = ElementType.Ice } } };
        Assert.Same(table.EquipmentElementDatas[1], table.GetElementData(ElementType.Ice));
        Assert.Null(table.GetElementData(ElementType.Poison));
        var repeated = new EquipmentLevel { EquipmentElementDatas = { new() { elementType = ElementType.Fire }, new() { elementType = ElementType.Fire } } };
        // The repeat is noticed on lookup, not when the table is filled, so a duplicated element
        // stays silent until GetElementData is called.
        Assert.Throws<DuplicateRecordException>(() => repeated.GetElementData(ElementType.Fire));
    }
}
