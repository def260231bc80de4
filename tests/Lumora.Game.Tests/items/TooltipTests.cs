/*
 * Checks tooltip text exactly as players see it, colour tags and line breaks included. Each
 * builder composes its text from a catalogue record, an owned item, a market entry or a store
 * ware, and the tests read the finished string from its details. Requirements and comparison
 * arrows depend on the current player, so tests enter the world before building and often change
 * the catalogue record or the player first. The last tests cover the countdown of timed items, as
 * a formatter and inside the popup.
 */
using System.Globalization;
using InGame;
using Model;
using Xunit;

namespace Lumora.Game.Tests.Items;

/// <summary>The tooltips as the builders write them (numbers in the invariant culture: 12,500, 50.00%).</summary>
public sealed class TooltipTests : IDisposable
{
    /// <summary>
    /// The opening colour tag and arrow of a comparison. The number in brackets and the closing tag
    /// are added where they are used.
    /// </summary>
    private const string Up = "<color=green>\uF062", Down = "<color=red>\uF063";
    private readonly ItemWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Returns the catalogue's own record, not a copy: a test that changes it changes what the
    /// builders read afterwards.
    /// </summary>
    private Lumora.Game.Equipment Record(short id) => _w.Db.equipments.Item(id)!;

    private static string Catalogue(Lumora.Game.Equipment e, bool price = true) => new EquipmentDetailsBuilder(e, price).details;

    private static string Owned(CharacterEquipment e) => new CharacterEquipmentDetailsBuilder(e).details;

    [Fact]
    public void A_catalogue_shirt_reads_name_requirements_attributes_description_and_price()
    {
        _w.Enter();
        var b = new EquipmentDetailsBuilder(Record(ItemWorld.Shirt), true);
        // Nothing is worn in this slot, so the shirt is compared with 0 and the bracket repeats
        // its whole defence of 20. The expected text has to match to the last character, including
        // the order of the sections.
        Assert.Equal("<color=\"orange\">Name</color>\nShirt\n<color=\"orange\">Requirements</color>\nlvl: 1\nEtc: 0\n[All type]"
            + "\n<color=\"orange\">Attributes</color>\nDefense: 20 " + Up + " (20)</color>"
            + "\n<color=\"orange\">Description</color>\nShirt of the sample.\n<color=\"orange\">Price</color>\nPrice: 0", b.details);
        Assert.Equal("[Equipable]", b.equipmentType);
    }

    [Fact]
    public void An_owned_upgraded_weapon_reads_its_grown_stats_against_their_base_and_its_selling_price()
    {
        _w.Enter();
        var sword = new CharacterEquipmentWeapon { id = 1, equipment_id = ItemWorld.Sword, level = 3, hitRate = 2, critRate = 1 };
        // Base(10) and Base(4) are the catalogue values, shown because the upgraded sword exceeds
        // them. The arrows measure something else, the gain over what is worn; with no weapon worn
        // they repeat the totals 16 and 8.
        Assert.Equal("<color=\"orange\">Name</color>\n<color=orange>Sword(+3)</color>\n<color=white>[Sword]</color>"
            + "\n<color=\"orange\">Requirements</color>\nEtc: 0\nKnight\n<color=\"orange\">Attributes</color>"
            + "\nDamage: <color=\"grey\">Base(10) </color>16 " + Up + " (16)</color>"
            + "\nEnergy: <color=\"grey\">Base(4) </color>8 " + Up + " (8)</color>"
            + "\nHit. Rate: 4 " + Up + " (4)</color>\nCrit. Rate: 2 " + Up + " (2)</color>"
            + "\n<color=\"orange\">Description</color>\nSword of the sample.\n<color=\"orange\">Price</color>\n<color=\"yellow\">Selling Price:</color> 50", Owned(sword));
    }

    [Theory]
    [InlineData(10, "\n<color=\"red\">lvl: 12</color>")]
    [InlineData(12, "\nlvl: 12")]
    public void A_level_requirement_is_red_below_it(short level, string line)
    {
        var me = _w.Enter();
        // SetLevel takes experience and not a level: the maximum of the level below is the amount
        // that brings the character to the wanted one. The row at 12 shows that meeting the
        // requirement exactly is enough.
        me.Character!.SetLevel(Model.Character.MaxExp(level - 1));
        var e = Record(ItemWorld.Shirt);
        e.equipable.requiredLevel = 12;
        Assert.Contains(line, Catalogue(e));
    }

    [Fact]
    public void A_scroll_asks_for_its_skill_points_and_says_when_it_is_learned()
    {
        var me = _w.Enter();
        var skill = _w.Db.skills.Item(ItemWorld.Strike)!;
        skill.skillLevels[0].requiredLevel = 27;
        // Level 5 with no skill learned: five points, enough for three.
        Assert.Contains("\nSkill Points: 3", Catalogue(Record(ItemWorld.Scroll)));
        // At level 2 the character has two points, one short of the three the scroll asks for, so
        // the same line turns red.
        me.Character!.level = 2;
        Assert.Contains("\n<color=\"red\">Skill Points: 3</color>", Catalogue(Record(ItemWorld.Scroll)));
        // Once the skill is among the character's own, "Learned" is shown in red for the scroll.
        me.Character.skills.Add(new CharacterSkill { skill_id = ItemWorld.Strike });
        Assert.Contains("\n<color=\"red\">Learned</color>", Catalogue(Record(ItemWorld.Scroll)));
    }

    /// <summary>
    /// The speed is shown times 200, so the rows give 2.5 and 3.5, which round to the even 2 and 4.
    /// The product must stay in single precision: 0.0125f is slightly above 0.0125, and in double
    /// precision it would give 2.50000004 and round up to 3.
    /// </summary>
    [Theory]
    [InlineData(0.0125f, "\nMovement Speed: 2 ")]
    [InlineData(0.0175f, "\nMovement Speed: 4 ")]
    public void Movement_speed_rounds_halves_to_even_in_single_precision(float speed, string line)
    {
        _w.Enter();
        var e = Record(ItemWorld.Shirt);
        e.equipable.movementSpeed = speed;
        Assert.Contains(line, Catalogue(e));
    }

    /// <summary>
    /// The bracket holds the difference without a sign and the arrow gives its direction: 20
    /// against a worn 25 is down 5. Equal values show no arrow at all, hence the line break
    /// straight after the number. A worn value of 0 stands for an empty slot.
    /// </summary>
    [Theory]
    [InlineData(0, "\nDefense: 20 " + Up + " (20)</color>")]
    [InlineData(25, "\nDefense: 20 " + Down + " (5)</color>")]
    [InlineData(20, "\nDefense: 20\n")]
    public void The_arrow_compares_with_what_the_player_wears_in_that_slot(short worn, string line)
    {
        _w.Enter();
        if (worn > 0)
        {
            // The vest goes in the same slot as the shirt, so its armour is what the shirt is
            // measured against. It has to be set before the tooltip is built.
            var boots = Record(ItemWorld.Vest);
            boots.equipable.armor = worn;
            _w.Record.equipments.Add(new CharacterEquipmentArmor { id = 9, equipment_id = ItemWorld.Vest, isEquiped = true });
        }
        Assert.Contains(line, Catalogue(Record(ItemWorld.Shirt)));
    }

    [Fact]
    public void A_market_entry_on_sale_strikes_out_its_old_price()
    {
        _w.Enter();
        // The purse is read from the static Profile.instance. Its 1,000 covers the sale price of
        // 900, so that line reads without red.
        Profile.instance = new Profile { orvel = 1000 };
        // The entry has a name of its own, and the tooltip shows it instead of the robe's.
        var entry = new Lumora.Game.CoinEquipment { id = 1, name = "Robe for a week", equipment_id = ItemWorld.Robe, price = 1200, salePrice = 900 };
        var text = new CoinEquipmentDetailsBuilder(entry).details;
        Assert.StartsWith("<color=\"orange\">Name</color>\nRobe for a week\n", text);
        Assert.EndsWith("\n<color=\"orange\">Price</color>\n<color=\"red\"><s>Orvel: 1,200</s></color>\nOrvel: 900", text);
    }

    /// <summary>
    /// The lifetime is in hours. 30 splits into one day and six hours; 48 leaves no hours, so that
    /// field is dropped but the space after the day stays. A part of an hour is cut off, 1.5
    /// reading as 1H, and 0 means no lifetime and no suffix.
    /// </summary>
    [Theory]
    [InlineData(30f, "(1D 6H)")]
    [InlineData(48f, "(2D )")]
    [InlineData(5f, "(5H)")]
    [InlineData(1.5f, "(1H)")]
    [InlineData(0f, "")]
    public void A_store_ware_shows_its_lifetime_after_its_name(float ttl, string suffix)
    {
        _w.Enter();
        Assert.Equal(suffix, NpcEquipmentDetailsBuilder.DurationSuffix(ttl));
        var text = new NpcEquipmentDetailsBuilder(new Lumora.Game.NPCEquipment { equipment_id = ItemWorld.Potion, ttl = ttl }).details;
        Assert.Contains("\nPotion" + suffix + "\n", text);
        // The Duration line prints the plain number of hours, uncut, so 1.5 stays 1.5 here while
        // the name says 1H.
        if (ttl > 0) Assert.Contains("\nDuration: " + ttl.ToString(CultureInfo.InvariantCulture) + "\n<color=\"orange\">Price</color>", text);
    }

    /// <summary>
    /// Level 0 leaves the name bare. From the first upgrades it is wrapped in orange with its
    /// level, and the higher levels tested, 8 and 12, are yellow.
    /// </summary>
    [Theory]
    [InlineData(0, "\nShirt\n")]
    [InlineData(3, "\n<color=orange>Shirt(+3)</color>\n")]
    [InlineData(8, "\n<color=yellow>Shirt(+8)</color>\n")]
    [InlineData(12, "\n<color=yellow>Shirt(+12)</color>\n")]
    public void The_name_carries_the_upgrade_level_in_its_colour(byte level, string line) =>
        Assert.Contains(line, OwnedShirt(level));

    /// <summary>
    /// Enters the world itself, so a caller needs no setup. The roll rv is a fraction, 0.05 being
    /// five percent.
    /// </summary>
    private string OwnedShirt(byte level, float rv = 0f)
    {
        _w.Enter();
        return Owned(new CharacterEquipmentArmor { id = 1, equipment_id = ItemWorld.Shirt, level = level, rv = rv });
    }

    [Fact]
    public void An_armour_shows_its_base_only_once_level_or_roll_raise_it()
    {
        Assert.Contains("\nDefense: 20 " + Up, OwnedShirt(0));
        // At level 3 the 20 has grown to 29, so the catalogue value is put in front; at level 0
        // the two are equal and it would say nothing.
        Assert.Contains("\nDefense: <color=\"grey\">Base(20) </color>29 " + Up + " (29)</color>", OwnedShirt(3));
    }

    /// <summary>
    /// The fraction is multiplied by 100 and written with two decimals and no leading zero, so half
    /// a percent reads ".50%".
    /// </summary>
    [Theory]
    [InlineData(0.05f, "\nRV: 5.00%")]
    [InlineData(0.005f, "\nRV: .50%")]
    public void The_roll_reads_as_a_percentage(float rv, string line) => Assert.Contains(line, OwnedShirt(0, rv));

    [Fact]
    public void Resistances_show_only_when_there_are_some()
    {
        _w.Enter();
        // With all resistances at zero the heading goes too, not just the lines under it.
        Assert.DoesNotContain("Resistance", Owned(new CharacterEquipmentArmor { id = 1, equipment_id = ItemWorld.Shirt }));
        Assert.Contains("\n<color=\"orange\">Resistance</color>\nFire: 3 " + Up + " (3)</color>\nIce: 1 " + Up + " (1)</color>",
            Owned(new CharacterEquipmentArmor { id = 1, equipment_id = ItemWorld.Shirt, fire = 3, ice = 1 }));
    }

    [Fact]
    public void A_weapon_with_an_element_names_it_and_lists_its_buff_reversed()
    {
        _w.Enter();
        // The colour parts run from 0 to 1 and become two hexadecimal digits each: 0.5 gives 80,
        // 0.8 gives CC and 1 gives FF, the #80CCFF expected below.
        _w.Db.equipmentLevel = new Lumora.Game.EquipmentLevel
        {
            EquipmentElementDatas = { new Lumora.Game.EquipmentElementData { elementType = Lumora.Game.ElementType.Ice, EquipmentLevelDatas = { new Lumora.Game.EquipmentElementLevel { name = "Frost", EquipmentLevelData = new Lumora.Game.EquipmentLevelData { Color = new Lumora.Game.LevelColor { x = 0.5f, y = 0.8f, z = 1f } } } } } },
        };
        var chill = new Lumora.Game.Buff { id = 7, buffType = Lumora.Game.BuffType.Enhance, elementType = Lumora.Game.ElementType.Ice };
        chill.buffLevels.Add(new Lumora.Game.BuffLevel { ttl = 10, enhance = new Lumora.Game.Enhance { movementSpeed = -0.3f } });
        // ElementBuffs is static and keyed by element; the tooltip finds the weapon's buff here,
        // so it must be filled before the text is built.
        Lumora.Game.Buff.ElementBuffs[Lumora.Game.ElementType.Ice] = chill;
        var text = Owned(new CharacterEquipmentWeapon { id = 1, equipment_id = ItemWorld.Sword, element = Lumora.Game.ElementType.Ice });
        Assert.True(text.Contains("\nSword<color=#80CCFF>(Frost)</color>\n"), text);
        // The buff falls on whoever is hit, so its sign is turned for the comparison: a speed of
        // -30 counts as a gain of 30 and gets the up arrow.
        Assert.True(text.Contains("\n<color=\"orange\">Element</color>\nType: <color=#80CCFF>(Frost)</color>\nDuration: 10 " + Up + " (10)</color>"
            + "\nMovement Speed %: -30 " + Up + " (30)</color>"), text);
        Assert.DoesNotContain("Element", Owned(new CharacterEquipmentWeapon { id = 1, equipment_id = ItemWorld.Sword }));
    }

    [Fact]
    public void A_non_droppable_item_has_no_price_and_a_listed_one_shows_its_stall_price()
    {
        _w.Enter();
        Assert.DoesNotContain("Price", Owned(new CharacterEquipmentArmor { id = 1, equipment_id = ItemWorld.Key }));
        // The price the owner set in the stall takes the place of the usual selling price.
        Assert.EndsWith("Selling Price:</color> 12,500", Owned(new CharacterEquipmentArmor { id = 1, equipment_id = ItemWorld.Shirt, vendor_price = 12500 }));
    }

    [Fact]
    public void A_ride_at_half_charge_reads_fifty_percent()
    {
        _w.Enter();
        // 32768 is half of a 16-bit range; divided by 65,535 or by 65,536 it reads 50.00 with two
        // decimals.
        Assert.Contains("\n<color=\"blue\">Energy:</color> 50.00%", Owned(new CharacterEquipmentEnergy { id = 1, equipment_id = ItemWorld.Scooter, energy = 32768 }));
    }

    /// <summary>
    /// Minutes and seconds are always written. Hours appear once there is an hour or a day, so a
    /// day and five minutes keeps "00" for the hours and cannot be read as an hour and five
    /// minutes. Time already past reads as zero.
    /// </summary>
    [Theory]
    [InlineData(90L, "(01:30)")]
    [InlineData(2 * 3600L + 3 * 60 + 4, "(02:03:04)")]
    [InlineData(86400L + 2 * 3600 + 3 * 60 + 4, "(01:02:03:04)")]
    [InlineData(86400L + 5 * 60 + 9, "(01:00:05:09)")]
    [InlineData(3600L + 5 * 60 + 9, "(01:05:09)")]
    [InlineData(-30L, "(00:00)")]
    public void The_time_left_reads_in_fields_a_day_never_taken_for_an_hour(long seconds, string text) =>
        Assert.Equal(text, ExpiryCountdown.Format(seconds * TimeSpan.TicksPerSecond));

    [Fact]
    public void The_popup_counts_a_timed_item_down_and_shows_nothing_for_another()
    {
        _w.Enter(ItemWorld.Owned(31, ItemWorld.Potion), ItemWorld.Owned(32, ItemWorld.Potion));
        var now = new DateTime(2026, 5, 1, 12, 0, 0);
        _w.Client.localTime = now;
        // The expiration is stored in ticks and compared with the client's localTime, so the test
        // moves that clock and never waits.
        _w.Held(31).expiration = now.AddSeconds(90).Ticks;
        _w.OpenWindow();
        var details = _w.Window.Details;
        var countdown = details.expirationDetails!;
        // The item without an expiration goes first and the timed one after it in the same popup,
        // which shows that the countdown is switched for each item.
        details.Show(_w.Held(32));
        Assert.False(countdown.IsShown);
        details.Show(_w.Held(31));
        Assert.True(countdown.IsShown);
        Assert.Equal(("01", "30"), (countdown.minutes!.Value, countdown.seconds!.Value));
        Assert.False(countdown.hours!.SceneObject.ActiveSelf);
        // 90 seconds less 31 leaves 59. Show is not called again: the popup has to refresh itself
        // while the frames run.
        _w.Client.localTime = now.AddSeconds(31);
        _w.Step(10);
        Assert.Equal(("00", "59"), (countdown.minutes.Value, countdown.seconds.Value));
    }
}
