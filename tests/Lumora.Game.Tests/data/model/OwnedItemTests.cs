/*
 * Checks items a character owns: how JSON from the service becomes the right item class, how
 * values are derived from roll and level, how a worn pet loses energy over time, and what Replace
 * copies. The constructor starts a headless engine host whose clock moves one second per step and
 * sets a small catalogue in the static Database. Seconds advances that clock, which the read stamp
 * and the energy drain depend on, and Dispose shuts the host down after each test.
 */
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Model;
using Newtonsoft.Json;
using Service;
using Xunit;

namespace Lumora.Game.Tests.Records;

/// <summary>Owned items read from the REST service, their derived values, the energy drain and what an update takes over.</summary>
public sealed class OwnedItemTests : IDisposable
{
    // One second a frame, so the drain counts whole units.
    private readonly SteppedTimeSource _time = new(1.0);
    private readonly EngineHost _host;

    public OwnedItemTests()
    {
        _host = new EngineHost(new HeadlessBackend(_time));
        // The catalogue's equipable type picks the class created on reading: type 6 a weapon, type
        // 0 armour, type 10 an energy item.
        Database.Set(Database.Read("""
            { "equipment": [{ "id": 1, "equipmentType": 0, "equipable": { "type": 6 } }, { "id": 2, "equipmentType": 0, "equipable": { "type": 0 } },
                            { "id": 3, "equipmentType": 0, "equipable": { "type": 10 } }, { "id": 4, "equipmentType": 1 }],
              "equipmentLevel": { "EquipmentElementDatas": [{ "elementType": 1, "EquipmentLevelDatas": [{ "name": "Ember", "EquipmentLevelData": { "Color": { "x": 1, "y": 0.5, "z": 0 } } },
                                                                                                    { "name": "Blaze", "EquipmentLevelData": { "Color": { "x": 1, "y": 0, "z": 0 } } }] }] } }
            """));
    }

    public void Dispose() => _host.Dispose();

    private void Seconds(int n)
    {
        for (int i = 0; i < n; i++) _host.Step();
    }

    private static List<CharacterEquipment> Read(string json) => JsonConvert.DeserializeObject<List<CharacterEquipment>>(json, RestJson.Settings)!;

    [Fact]
    public void A_rest_item_keeps_its_roll_as_a_thirtieth_and_is_stamped_when_read_whatever_its_flag()
    {
        // Moves the clock away from zero, so the lastUsed stamp checked below cannot pass by being
        // a default 0.
        Seconds(5);
        var items = Read("""[{ "id": 7, "equipment_id": 2, "rv": -7, "level": 9, "isEquiped": false }, { "id": 8, "equipment_id": 1, "rv": 6, "isEquiped": true }]""");
        var armour = Assert.IsType<CharacterEquipmentArmor>(items[0]);
        // The service sends the roll as a whole number and reading divides it by 30: −7 becomes
        // about −0.233. GetRvValue(100) is then 100 × (1 − 0.233) = 76.7, cut to 76.
        Assert.Equal(-7f / 30f, armour.rv);
        Assert.False(armour.isEquiped);
        Assert.Equal((float)_host.Scene.Clock.RealtimeSinceStartup, armour.lastUsed);
        Assert.Equal(76, armour.GetRvValue(100));
        // At level 9 the short overload agrees with the float overload called with true; passing
        // false leaves out the last 9.
        Assert.Equal(209, armour.GetLevelValue((short)100));
        Assert.Equal(200f, armour.GetLevelValue(100f, false));
        Assert.Equal(209f, armour.GetLevelValue(100f, true));
        Assert.Equal(1.2f * 10f, Assert.IsType<CharacterEquipmentWeapon>(items[1]).GetRvValue(10f), 4);
        Assert.Same(Database.Instance!.equipments.Item(2), armour.equipment);
    }

    [Fact]
    public void A_list_naming_an_item_the_catalogue_lacks_fails_to_read()
        => Assert.ThrowsAny<JsonException>(() => Read("""[{ "id": 7, "equipment_id": 99 }]"""));

    [Fact]
    public void A_worn_pet_drains_a_unit_a_second_and_banks_it_when_taken_off()
    {
        var pet = Assert.IsType<CharacterEquipmentEnergy>(Read("""[{ "id": 9, "equipment_id": 3, "energy": 100, "isEquiped": false }]""")[0]);
        Seconds(20);
        // Never put on: nothing drained.
        Assert.Equal(100, pet.energy);
        // The drain counts from this moment, not from reading, so the 20 idle seconds cost
        // nothing: 100 − 30 = 70 half a minute later.
        pet.isEquiped = true;
        Seconds(30);
        Assert.Equal(70, pet.energy);
        // Taking the pet off stores the 70 that are left. Without that, energy would fall back to
        // 100 or keep dropping while the pet is not worn.
        pet.isEquiped = false;
        Seconds(10);
        Assert.Equal(70, pet.energy);
        pet.isEquiped = true;
        Seconds(200);
        // 200 seconds exceed the 70 units left, and the result stops at 0 instead of −130.
        Assert.Equal(0, pet.EnergyDiff);
    }

    [Fact]
    public void An_update_takes_over_what_the_server_may_change_and_keeps_the_slots()
    {
        var held = new CharacterEquipmentWeapon { id = 5, equipment_id = 1, quantity = 1, level = 2, hitRate = 1, element = ElementType.Fire, elementLevel = 0 };
        held.index = 4;
        held.isEquiped = true;
        // The tag takes name and colour from the entry at elementLevel for the item's element.
        // Level 0 is Ember, whose green of 0.5 becomes 80 in hex.
        Assert.Equal("<color=#FF8000>(Ember)</color>", held.GetExtraName());
        var update = new CharacterEquipmentWeapon { id = 5, equipment_id = 1, quantity = 3, level = 7, rv = 0.1f, hitRate = -2, critRate = 4, element = ElementType.Fire, elementLevel = 1 };
        held.Replace(update);
        Assert.Equal(((byte)3, (byte)7, 0.1f, (sbyte)-2, (byte)4, (byte)1), (held.quantity, held.level, held.rv, held.hitRate, held.critRate, held.elementLevel));
        // The update never set index or isEquiped; copying them would have moved the item out of
        // slot 4 and taken it off.
        Assert.Equal((4, true), (held.index, held.isEquiped));
        Assert.Equal("<color=#FF0000>(Blaze)</color>", held.GetExtraName());
        // A level the display data lacks has no tag; nor has a weapon without an element.
        Assert.Equal("", new CharacterEquipmentWeapon { element = ElementType.Fire, elementLevel = 2 }.GetExtraName());
        Assert.Equal("", new CharacterEquipmentWeapon().GetExtraName());
        Assert.Equal("", new CharacterEquipment().GetExtraName());
    }
}
