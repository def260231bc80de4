/*
 * Plays the quick-use slots in a test game world and checks that backpack marks, window widgets,
 * HUD widgets and sent frames agree. Each test enters with chosen stacks, slots them through the
 * potion manager, then acts as the player would, by drag, tap or key, or as the server would, by
 * updating or destroying a stack. Stacks are found by id; slots go by a zero-based index that the
 * window and HUD lists share. The tests that read sent frames connect before they enter.
 */
using InGame;
using Lumora.Engine;
using Lumora.Engine.Input;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Items;

/// <summary>
/// The quick-use slots: one kind a slot and one slot a kind, the kind's total on both widgets, stall-listed stacks
/// left out, the refill when a slotted stack goes, the HUD's use with its cooldown and the keys.
/// </summary>
public sealed class QuickUseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no slot, cooldown or sent frame
    /// carries over from one test to the next.
    /// </summary>
    private readonly ItemWorld _w = new();

    public void Dispose() => _w.Dispose();

    private PotionManager Potions => _w.Equipment.potionManager!;

    private (string Window, string Hud) Counts(int x) => (Potions.potionSlots[x].quantityText!.Value, Potions.potionClicks[x].quantityText!.Value);

    /// <summary>
    /// Leaves both traces of a listing: the price on the stack itself, and its entry, keyed by id,
    /// in a stall registered with the client.
    /// </summary>
    private void List(CharacterEquipment item)
    {
        var stall = new SceneObject(_w.Scene, "Stall").AddComponent<VendorController>();
        item.vendor_price = 100;
        stall.vendor = new Model.Vendor { player_id = 1, vendorItems = { [item.id] = item } };
        _w.Client.vendors[1] = stall;
    }

    [Fact]
    public void A_slot_holds_one_kind_shows_its_total_and_leaves_listed_stacks_out()
    {
        _w.Enter(ItemWorld.Owned(61, ItemWorld.Potion, quantity: 3), ItemWorld.Owned(62, ItemWorld.Potion, quantity: 5),
            ItemWorld.Owned(63, ItemWorld.Potion, quantity: 1), ItemWorld.Owned(64, ItemWorld.Ether, quantity: 1), ItemWorld.Owned(65, ItemWorld.Ring));
        var p = Potions;
        Assert.Equal(4, p.potionSlots.Count);
        p.EquipPotion(_w.Held(61), 0);
        Assert.Same(_w.Held(61), p.potionClicks[0].characterEquipment);
        // The total belongs to the kind and not to the slotted stack: 3 + 5 + 1 = 9, without the
        // ether and the ring.
        Assert.Equal(("9", "9"), Counts(0));
        // The same kind again, on any slot: nothing moves.
        p.EquipPotion(_w.Held(62), 1);
        p.EquipPotion(_w.Held(61), 1);
        Assert.False(_w.Held(62).isEquiped);
        Assert.Equal((true, 0), (_w.Held(61).isEquiped, _w.Held(61).equipIndex));
        Assert.False(p.potionSlots[1].hasItem);
        // A wearable is no quick-use item.
        p.EquipPotion(_w.Held(65), 1);
        Assert.False(p.potionSlots[1].hasItem);
        // Another kind onto an occupied slot takes it; the occupant leaves, its backpack slot without the mark.
        p.EquipPotion(_w.Held(64), 0);
        Assert.Equal((false, true), (_w.Held(61).isEquiped, _w.Held(64).isEquiped));
        Assert.Same(_w.Held(64), p.potionSlots[0].characterEquipment);
        // A single stack of 1 shows no number.
        Assert.Equal(("", ""), Counts(0));
        // A slotted stack does not move to another slot.
        p.EquipPotion(_w.Held(64), 1);
        Assert.False(p.potionSlots[1].hasItem);
        Assert.False(_w.Equipment.backpack!.slots[_w.Held(61).index].equippedImage!.ActiveSelf);

        // A listed stack cannot be slotted and does not count.
        List(_w.Held(63));
        p.EquipPotion(_w.Held(63), 1);
        Assert.False(p.potionSlots[1].hasItem);
        // The potion kind is free to be slotted again because the ether pushed stack 61 out of
        // slot 0. The total is now 3 + 5 = 8, the listed stack of 1 being left out.
        p.EquipPotion(_w.Held(62), 1);
        Assert.Equal(("8", "8"), Counts(1));
    }

    [Fact]
    public void A_stack_dragged_from_the_backpack_onto_a_window_slot_goes_in_and_dragged_back_comes_out()
    {
        _w.Enter(ItemWorld.Owned(66, ItemWorld.Potion, quantity: 4));
        _w.OpenWindow();
        var p = Potions;
        var main = _w.Equipment.backpack!;
        // Dragging between the scene objects covers the drop handling too, which a direct
        // EquipPotion call would skip. The stack keeps its backpack place, now marked, while the
        // slot refers to the same object.
        _w.Drag(main.slots[_w.Held(66).index].SceneObject, p.potionSlots[1].SceneObject);
        Assert.True(_w.Held(66).isEquiped, "not slotted; the slot at " + ItemWorld.Centre(p.potionSlots[1].SceneObject));
        Assert.Same(_w.Held(66), p.potionClicks[1].characterEquipment);
        Assert.True(main.slots[_w.Held(66).index].equippedImage!.ActiveSelf);
        _w.Drag(p.potionSlots[1].SceneObject, main.slots[30].SceneObject);
        Assert.False(_w.Held(66).isEquiped);
        Assert.False(p.potionClicks[1].hasItem);
    }

    [Fact]
    public void A_used_up_stack_hands_its_slot_to_the_last_other_stack_of_its_kind_then_the_slot_empties()
    {
        _w.Enter(ItemWorld.Owned(71, ItemWorld.Potion, quantity: 2), ItemWorld.Owned(72, ItemWorld.Potion, quantity: 4), ItemWorld.Owned(73, ItemWorld.Potion, quantity: 1));
        var p = Potions;
        p.EquipPotion(_w.Held(71), 2);
        // Stacks 72 and 73 remain, and the later one takes the slot; the total is 4 + 1 = 5. That
        // total would be the same whichever stack were chosen, so only the identity check pins the
        // choice.
        _w.Equipment.DestroyEquipment(71);
        Assert.Same(_w.Held(73), p.potionClicks[2].characterEquipment);
        Assert.Equal(("5", "5"), Counts(2));
        _w.Equipment.DestroyEquipment(73);
        Assert.Same(_w.Held(72), p.potionClicks[2].characterEquipment);
        Assert.Equal(("4", "4"), Counts(2));
        _w.Equipment.DestroyEquipment(72);
        Assert.False(p.potionClicks[2].hasItem);
        // An empty slot answers false instead of throwing, so a caller need not check for an item
        // first.
        Assert.False(p.UseSlot(2));
        // The server's 26 for a slotted stack keeps it slotted, with the new total.
        _w.Equipment.UpdateEquipment(new CharacterEquipment { id = 74, equipment_id = ItemWorld.Potion, quantity = 6 });
        p.EquipPotion(_w.Held(74), 2);
        _w.Equipment.UpdateEquipment(new CharacterEquipment { id = 74, equipment_id = ItemWorld.Potion, quantity = 5 });
        Assert.Equal(("5", "5"), Counts(2));
        Assert.True(_w.Held(74).isEquiped);
    }

    [Fact]
    public async Task The_HUD_uses_once_per_cooldown_starts_none_on_a_refusal_and_keeps_potions_out_of_duels()
    {
        await _w.Connect();
        _w.Enter(ItemWorld.Owned(81, ItemWorld.Potion, quantity: 3), ItemWorld.Owned(82, ItemWorld.TravelCard));
        var ch = _w.Record;
        (ch.extraHealth, ch.extraMana) = ((short)100, (short)50);
        // Filled after the extras are set, so that current health equals the maximum and the
        // potion has nothing to restore.
        ch.current_health = ch.health;
        ch.current_mp = ch.mana;
        var p = Potions;
        p.EquipPotion(_w.Held(81), 0);
        p.EquipPotion(_w.Held(82), 1);
        // At full health the use is refused: nothing sent, no cooldown.
        Assert.False(p.UseSlot(0));
        Assert.False(p.cooldowns[0].IsRunning);
        ch.current_health = 1;
        // The second tap falls within the cooldown started by the first, so the two taps produce a
        // single frame.
        _w.Tap(p.potionClicks[0].SceneObject);
        _w.Tap(p.potionClicks[0].SceneObject);
        Assert.True(p.cooldowns[0].IsRunning);
        // Eight bytes: the length, the message type, the kind in two bytes and the stack's id in
        // four, low byte first. Reading the frames also clears them, which is why the card's frame
        // stands alone further down.
        Assert.Equal([[8, MessageTypes.use, (byte)ItemWorld.Potion, 0, 81, 0, 0, 0]], _w.Sent());
        // The cooldown has to be over before the duel check; otherwise a refusal there could come
        // from the cooldown instead of the duel.
        _w.Step(20);
        Assert.False(p.cooldowns[0].IsRunning);
        // In a duel a potion waits, a card does not.
        _w.Hub.duelEnemies[9] = true;
        Assert.False(p.UseSlot(0));
        Assert.True(p.UseSlot(1));
        Assert.Equal([[8, MessageTypes.use, (byte)ItemWorld.TravelCard, 0, 82, 0, 0, 0]], _w.Sent());
    }

    /// <summary>
    /// Four slots make two pages of two. On the first page Q uses slot 0 and E finds slot 1 empty,
    /// so nothing is sent; R turns to the second page, where E reaches slot 3 and the card; R then
    /// wraps back to the first.
    /// </summary>
    [Fact]
    public async Task The_keys_use_the_page_shown_and_turn_it()
    {
        await _w.Connect();
        _w.Enter(ItemWorld.Owned(91, ItemWorld.Potion, quantity: 2), ItemWorld.Owned(92, ItemWorld.TravelCard));
        _w.Record.extraHealth = 100;
        _w.Record.current_health = 1;
        var p = Potions;
        p.EquipPotion(_w.Held(91), 0);
        p.EquipPotion(_w.Held(92), 3);
        var labels = new List<string> { p.pageTexts[0].Value };
        void Press(Key k)
        {
            // The idle entry after the key ends the press, so a later press of the same key counts
            // as a new one.
            var script = new ScriptedInput().Key(k).Idle();
            _w.Host.Script = script;
            while (script.Pending > 0) _w.Host.Step();
            _w.Host.Script = null;
        }
        Press(Key.Q);
        Press(Key.E);
        Press(Key.R);
        labels.Add(p.pageTexts[0].Value);
        // One page index drives both widgets: turning the page by key has to switch the window's
        // page along with the HUD's.
        Assert.True(p.pages[1].Hud!.ActiveSelf && !p.pages[0].Hud!.ActiveSelf && p.pages[1].Window!.ActiveSelf);
        Press(Key.E);
        Press(Key.R);
        labels.Add(p.pageTexts[1].Value);
        Assert.Equal(["1", "2", "1"], labels);
        Assert.Equal([[8, MessageTypes.use, (byte)ItemWorld.Potion, 0, 91, 0, 0, 0], [8, MessageTypes.use, (byte)ItemWorld.TravelCard, 0, 92, 0, 0, 0]], _w.Sent());
    }
}
