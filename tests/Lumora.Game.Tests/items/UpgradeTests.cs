/*
 * Drives the upgrade window from both slots through to the result, with the frames sent to the
 * server read back after each step. Open is the common start: it enters the world with the given
 * items, switches to the upgrade tab and returns the manager. A run then goes Add, click, repeated
 * Cooldown calls, and lastly Upgraded, which stands for the server's answer. The tests call
 * Cooldown and Upgraded by hand, so ticks are counted exactly and no real time passes.
 */
using InGame;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Items;

/// <summary>The upgrade: which item and stone fit, the protection box, the run's timeline to the request and its end, and the result.</summary>
public sealed class UpgradeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so every case
    /// gets its own world and Dispose ends it.
    /// </summary>
    private readonly ItemWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static CharacterEquipment Armor(int id, short equipmentId, byte level, byte fire = 0) => new CharacterEquipmentArmor { id = id, equipment_id = equipmentId, level = level, fire = fire, quantity = 1 };

    private static CharacterEquipment Weapon(int id, byte level) => new CharacterEquipmentWeapon { id = id, equipment_id = ItemWorld.Sword, level = level, quantity = 1 };

    /// <summary>
    /// In the fitting rows the stone's number is one above the item's present value: +4 takes stone
    /// 5, +5 takes stone 6, fire 2 takes fire stone 3. The item comes as a delegate, so it is built
    /// inside the test, after the world is entered.
    /// </summary>
    public static TheoryData<string, Func<CharacterEquipment>, short, bool> Pairs => new()
    {
        { "+4 armour, armour stone 5", () => Armor(1, ItemWorld.Shirt, 4), ItemWorld.ArmorStone5, true },
        { "+4 armour, armour stone 4", () => Armor(1, ItemWorld.Shirt, 4), ItemWorld.ArmorStone4, false },
        { "weapon, armour stone", () => Weapon(1, 0), ItemWorld.ArmorStone5, false },
        { "+5 weapon, weapon stone 6", () => Weapon(1, 5), ItemWorld.WeaponStone, true },
        { "+6 weapon, weapon stone 6", () => Weapon(1, 6), ItemWorld.WeaponStone, false },
        { "ring, weapon stone", () => Armor(1, ItemWorld.Ring, 0), ItemWorld.WeaponStone, false },
        { "fire 2 armour, fire stone 3", () => Armor(1, ItemWorld.Shirt, 0, fire: 2), ItemWorld.FireStone, true },
        { "fire 3 armour, fire stone 3", () => Armor(1, ItemWorld.Shirt, 0, fire: 3), ItemWorld.FireStone, false },
        { "element stone of no element", () => Armor(1, ItemWorld.Shirt, 0), ItemWorld.NoneStone, false },
        { "a protection stone is no stone", () => Armor(1, ItemWorld.Shirt, 0), ItemWorld.Ward, false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_stone_fits_an_item_by_its_kind_slot_and_level(string name, Func<CharacterEquipment> item, short stone, bool fits)
    {
        _w.Enter();
        // Assert.True is used rather than Assert.Equal because it can carry the case name into the
        // failure text.
        Assert.True(fits == UpgradeManager.ValidateUpgradeLevel(item(), ItemWorld.Owned(2, stone)), name);
    }

    private UpgradeManager Open(params CharacterEquipment[] items)
    {
        _w.Enter(items);
        _w.OpenWindow();
        _w.Equipment.skillHeader!.ChangeTab((int)EquipmentPanelType.Upgrade);
        _w.Step(2);
        var u = _w.Equipment.upgradeManager!;
        Assert.True(u.SceneObject.ActiveInHierarchy);
        return u;
    }

    [Fact]
    public async Task A_run_sends_on_its_ninth_tick_and_ends_on_its_eleventh_then_a_skipped_one_sends_at_once()
    {
        await _w.Connect();
        // The ids have different first and last bytes, so a wrong byte order would show in the
        // frame. The Ward is held but never added to a slot.
        var u = Open(Armor(0x0A000001, ItemWorld.Shirt, 1), ItemWorld.Owned(0x0B000002, ItemWorld.ArmorStone5, quantity: 2), ItemWorld.Owned(33, ItemWorld.Ward));
        u.Add(0x0A000001);
        u.Add(0x0B000002);
        Assert.True(u.upgradeButton!.Interactable);
        Assert.True(u.useRadiationProtection!.Interactable);
        Assert.False(u.useRadiationProtection.IsOn);
        u.useRadiationProtection.IsOn = true;
        u.upgradeButton.OnClick.Invoke();
        Assert.False(u.upgradeButton.Interactable);
        Assert.Equal(UpgradeAnimation.Start, u.upgradingUiEffect!.animating);
        var sentAt = new List<int>();
        for (int tick = 1; tick <= 11; tick++)
        {
            u.Cooldown();
            // Sent hands out only the frames that came since the last call, so each tick sees just
            // its own.
            if (_w.Sent() is { Count: > 0 } frames)
            {
                sentAt.Add(tick);
                // Length 11, the message id, a 1 with the protection box on, then the item's id
                // and the stone's, both low byte first: 0x0A000001 becomes 1, 0, 0, 0x0A.
                Assert.Equal([[11, MessageTypes.upgrade, 1, 1, 0, 0, 0x0A, 2, 0, 0, 0x0B]], frames);
            }
            Assert.Equal(tick < 11, u.isUpgradeStarted);
        }
        Assert.Equal([9], sentAt);
        Assert.True(u.upgradeButton.Interactable);

        // The result: the effect shows success and the line says so.
        u.Upgraded(UpgradeResultType.Success);
        Assert.Equal(UpgradeAnimation.End, u.upgradingUiEffect.animating);
        Assert.True(u.upgradingUiEffect.gos[0].ActiveSelf);
        Assert.Contains(_w.Chat.messages[ChatType.System], l => l.text == "Upgrade successful.");

        // With the skip on, the first tick sends and the third ends the run, the same two-tick gap
        // as between ticks 9 and 11.
        u.skipStartUpgradingEffect!.IsOn = true;
        u.upgradeButton.OnClick.Invoke();
        u.Cooldown();
        Assert.Single(_w.Sent());
        u.Cooldown();
        u.Cooldown();
        Assert.False(u.isUpgradeStarted);
    }

    [Fact]
    public async Task An_item_gone_before_the_request_stops_the_run_and_nothing_is_sent()
    {
        await _w.Connect();
        var u = Open(Armor(41, ItemWorld.Shirt, 1), ItemWorld.Owned(42, ItemWorld.ArmorStone5));
        u.Add(41);
        u.Add(42);
        u.skipStartUpgradingEffect!.IsOn = true;
        u.upgradeButton!.OnClick.Invoke();
        // The stone goes between the click and the first tick, which with the skip on is the tick
        // that would send.
        _w.Equipment.DestroyEquipment(42);
        u.Cooldown();
        Assert.Empty(_w.Sent());
        Assert.False(u.isUpgradeStarted);
        Assert.False(u.upgradeButton.Interactable);
        // A destroyed item empties its slot at once.
        u.Upgraded(UpgradeResultType.Destroyed);
        Assert.False(u.itemImg!.hasItem);
        Assert.True(u.upgradingUiEffect!.gos[2].ActiveSelf);
    }

    [Fact]
    public void Worn_timed_and_foreign_items_stay_out_of_the_slots()
    {
        var worn = Armor(51, ItemWorld.Shirt, 1);
        worn.isEquiped = true;
        var timed = Armor(52, ItemWorld.Shirt, 1);
        timed.expiration = 5;
        var u = Open(worn, timed, ItemWorld.Owned(53, ItemWorld.Scooter), ItemWorld.Owned(54, ItemWorld.Ward));
        // 999 is the id of no held item; Add must pass over it without throwing.
        foreach (var id in new[] { 51, 52, 53, 54, 999 }) u.Add(id);
        Assert.Null(u.item);
        Assert.Null(u.upgrade);
        Assert.False(u.upgradeButton!.Interactable);
    }

    [Fact]
    public void The_effect_slows_over_the_result_and_stops_after_three_seconds()
    {
        var effect = Open().upgradingUiEffect!;
        // The lambda captures the variable and not its value, so each later assignment to dt sets
        // the length of the next frame.
        float dt = 0f;
        effect.deltaTime = () => dt;
        effect.Run(UpgradeResultType.Failed);
        _w.Step();
        var ring = effect.effects[0];
        Assert.Equal(0f, ring.LocalEulerAngles.Z, 3);
        dt = 1f;
        _w.Step();
        Assert.True(effect.gos[1].ActiveSelf);
        // At one second into the end a frame of 1 s turns the first ring 10 degrees.
        Assert.Equal(10f, ring.LocalEulerAngles.Z, 2);
        // 1 s and 2 s add up to the three seconds at which the effect stops and hides its result.
        dt = 2f;
        _w.Step();
        Assert.Equal(UpgradeAnimation.Stop, effect.animating);
        Assert.False(effect.gos[1].ActiveSelf);
    }
}
