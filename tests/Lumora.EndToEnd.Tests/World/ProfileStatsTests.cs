using System.Globalization;
using InGame;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>The profile's stats on screen follow a weapon the stand-in puts on the player.</summary>
public sealed class ProfileStatsTests : IDisposable
{
    private readonly WorldHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void The_stats_shown_follow_an_equipment_change_and_its_removal()
    {
        if (_h.Client.listeners!.GetComponent<EquipmentListener>() == null) _h.Client.listeners.AddComponent<EquipmentListener>();
        var db = Database.Instance!;
        int given = 0;
        short weaponId = 0;
        _h.Prepare = id =>
        {
            var items = _h.Stack.Accounts.Items;
            // Another weapon than the one the class starts with, hitting differently, that any class may wear at level 1.
            var worn = items.Worn(id).Select(i => db.equipments.Item(i.EquipmentId)).First(e => e?.equipable?.type == EquipableType.Weapon)!;
            var better = db.equipments.All.First(e => e.equipmentType == EquipmentType.Equipable && e.equipable?.type == EquipableType.Weapon && e.equipable.Damage != worn.equipable.Damage
                && e.equipable.hero_id == 0 && e.equipable.requiredLevel <= 1);
            weaponId = better.id;
            given = items.Give(id, better.id)!.Id;
        };
        _h.EnterWorld();
        var model = _h.Player!.Character!;
        var item = model.equipments.Single(e => e.id == given);
        Assert.False(item.isEquiped);

        _h.World.SceneObject.GetComponentsInChildren<Button>(true).First(b => b.SceneObject.Name == "Profile").OnClick.Invoke();
        var stats = _h.World.statsManager!;
        Assert.True(stats.SceneObject.ActiveSelf, "the profile did not open");
        _h.Frames(2);
        string Shown() => stats.physicalDamage!.Value;
        string before = Shown();
        Assert.Equal(model.attack.ToString(CultureInfo.InvariantCulture), before);
        // The starting set may put two items in one slot: all of them come off.
        var oldWeapons = model.equipments.Where(e => e.isEquiped && db.equipments.Item(e.equipment_id)?.equipable?.type == EquipableType.Weapon).ToList();
        Assert.NotEmpty(oldWeapons);

        // The request an equipment window sends; the figure changes only with the server's echo.
        _h.Client.Send(MessageTypes.equip, new IntMessage(given), true);
        Assert.True(_h.Pump(() => Shown() != before, 10), "the damage shown did not change");
        Assert.True(item.isEquiped);
        Assert.All(oldWeapons, w => Assert.False(w.isEquiped, "the slot's old weapon stayed worn"));
        Assert.Equal(model.attack.ToString(CultureInfo.InvariantCulture), Shown());
        Assert.Contains(_h.Stack.Accounts.Items.Worn(_h.CharacterId), i => i.Id == given);

        // Taking it off leaves the slot empty: the bare-handed figure is below both.
        string armed = Shown();
        _h.Client.Send(MessageTypes.unequip, new ByteMessage((byte)EquipableType.Weapon), true);
        Assert.True(_h.Pump(() => Shown() != armed, 10), "the damage shown did not follow the removal");
        Assert.False(item.isEquiped);
        Assert.True(int.Parse(Shown(), CultureInfo.InvariantCulture) < Math.Min(int.Parse(before, CultureInfo.InvariantCulture), int.Parse(armed, CultureInfo.InvariantCulture)));
        Assert.Equal(model.attack.ToString(CultureInfo.InvariantCulture), Shown());
        Assert.Equal(weaponId, item.equipment_id);
    }
}
