/*
 * Checks that putting equipment on and taking it off on one client shows on another. Client A
 * drags a weapon and then a costume between its backpacks and the worn slots, and after each drag
 * the test waits for both A's own item and B's copy of the character. The two items are worn and
 * removed in turn, and the server's list of worn items is checked last.
 */
using InGame;
using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.Engine.Input;
using Lumora.Game;
using Model;
using Xunit;

namespace Lumora.EndToEnd.Tests.Items;

/// <summary>
/// Two real clients as the executable builds them: one puts a weapon and a costume on and takes them off with the
/// mouse in its equipment window, and the other sees each change (16, 21, 107) on its figure.
/// </summary>
public sealed class EquipmentTwoClientsTests : IDisposable
{
    private const short Club = LocalServer.World.SampleInventory.DriftwoodClub, Robe = LocalServer.World.SampleInventory.FestivalRobe;
    /// <summary>
    /// Both clients play with the sample inventory, which is where the club and the robe come from;
    /// the test gives no items itself.
    /// </summary>
    private readonly TwoClients _t = new(sampleInventory: true);

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Asks the watcher's copy of the character and matches by kind of equipment, not by item id.
    /// </summary>
    private static bool Wears(MoveController seen, short equipmentId) => seen.Character!.equipments.Any(e => e.equipment_id == equipmentId && e.isEquiped);

    [Fact]
    public void A_weapon_and_a_costume_put_on_and_taken_off_with_the_mouse_show_on_the_other_client()
    {
        _t.EnterBoth();
        var (a, b) = (_t.A, _t.B);
        Assert.True(_t.Steps.Within(3, () => b.Client.players.ContainsKey(a.CharacterId)), "B never saw A");
        // B's own view of A's character, separate from the one that A drags items on. It is taken
        // only after B has seen A, since the lookup would throw before that.
        var seen = b.Client.players[a.CharacterId];
        var mouse = new PlayerMouse(a.Host, (until, seconds) => _t.Steps.Within(seconds, until));
        mouse.Key(Key.I);
        var window = a.World.equipmentManager!;
        Assert.True(window.IsOpen, "I did not open the backpack");
        PlayerMouse.SkipTutorials(a.World, () => _t.Steps.Within(0.1, () => false));
        var items = a.Player!.Character!.equipments;
        var club = items.First(e => e.equipment_id == Club);
        var robe = items.First(e => e.equipment_id == Robe);
        var main = window.backpack!;

        mouse.Drag(main.slots[club.index].SceneObject, window.equipedManager!.SceneObject);
        // A's own flag and B's view must both change, so a change that stays on one client fails.
        Assert.True(_t.Steps.Within(3, () => club.isEquiped && Wears(seen, Club)), "B never saw the club: " + string.Join("; ", _t.Stack.Game.World!.Refusals));
        Assert.Same(club, window.equipedManager.equipmentImages[(int)EquipableType.Weapon]!.characterEquipment);
        // A worn item keeps its place in the backpack and is only marked there, so its `index`
        // still leads to its slot.
        Assert.True(main.slots[club.index].equippedImage!.ActiveSelf);

        // Dragging from the worn slot back to the backpack is how an item is taken off.
        mouse.Drag(window.equipedManager.equipmentImages[(int)EquipableType.Weapon]!.SceneObject, main.slots[40].SceneObject);
        Assert.True(_t.Steps.Within(3, () => !club.isEquiped && !Wears(seen, Club)), "the club stayed on");
        Assert.False(window.equipedManager.equipmentImages[(int)EquipableType.Weapon]!.hasItem);

        // The costume view, by its tab; the robe goes on the costume slots.
        mouse.Click(a.Read(() => a.World.equipmentManager!.window!.GetComponentsInChildren<Lumora.Engine.UI.Button>().First(x => x.SceneObject.Name == "CostumesView").SceneObject));
        var costumes = window.costumeBackpack!;
        Assert.True(costumes.SceneObject.ActiveInHierarchy, "the costumes did not show");
        // Read before the tutorials are skipped, because skipping would change the answer. It
        // serves only the failure message below.
        bool again = a.World.narratorManager is { isOnGoing: true };
        PlayerMouse.SkipTutorials(a.World, () => _t.Steps.Within(0.1, () => false));
        mouse.Drag(costumes.slots[robe.index].SceneObject, window.costumeManager!.SceneObject);
        // Waits for A alone, with B's view checked next, so a failure tells whether the robe was
        // never worn or just not shown to the other client.
        Assert.True(_t.Steps.Within(3, () => robe.isEquiped), "the robe was not worn (tutorial again: " + again + "): " + string.Join("; ", _t.Stack.Game.World!.Refusals) + " chat " + string.Join("; ", a.Read(() => ChatManager.Instance!.lines.Select(l => l.text))));
        Assert.True(_t.Steps.Within(3, () => Wears(seen, Robe)), "B never saw the robe");
        // The ordinary armour stays worn beside the costume.
        Assert.Contains(items, e => e.isEquiped && Database.Instance is { } && a.Read(() => Database.Instance!.equipments.Item(e.equipment_id)!.equipmentType) == EquipmentType.Equipable);
        // The costume slots are a separate set, so this empties the costume's armour slot and
        // leaves the ordinary armour alone.
        mouse.Drag(window.costumeManager.equipmentImages[(int)EquipableType.Armor]!.SceneObject, costumes.slots[30].SceneObject);
        Assert.True(_t.Steps.Within(3, () => !robe.isEquiped && !Wears(seen, Robe)), "the robe stayed on");
        // The server's record must still list something worn besides the robe. Without this, the
        // next check would also pass on an empty list.
        Assert.Contains(_t.Stack.Accounts.Items.Worn(a.CharacterId), i => i.EquipmentId != Robe);
        Assert.DoesNotContain(_t.Stack.Accounts.Items.Worn(a.CharacterId), i => i.EquipmentId is Robe or Club);
    }
}
