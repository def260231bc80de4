using InGame;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Items;

/// <summary>
/// The window's use and drop areas, driven with the mouse: what lights while an item is dragged over them, and
/// what a drop asks and sends.
/// </summary>
public sealed class UseDropAreaTests : IDisposable
{
    private const int PotionId = 0x0A0B0C0D, ScrollId = 21, SwordId = 22, RingId = 0x01020304, KeyId = 24, ShirtId = 25;
    private readonly ItemWorld _w = new();

    public void Dispose() => _w.Dispose();

    private async Task Enter()
    {
        await _w.Connect();
        _w.Enter(ItemWorld.Owned(PotionId, ItemWorld.Potion, quantity: 3), ItemWorld.Owned(ScrollId, ItemWorld.Scroll), ItemWorld.Owned(SwordId, ItemWorld.Sword),
            ItemWorld.Owned(RingId, ItemWorld.Ring), ItemWorld.Owned(KeyId, ItemWorld.Key), ItemWorld.Owned(ShirtId, ItemWorld.Shirt, worn: true));
        _w.OpenWindow();
        (_w.Record.extraHealth, _w.Record.extraMana) = ((short)100, (short)50);
        _w.Record.current_health = 1;
    }

    private UseManager Use => _w.Equipment.useManager!;
    private DropManager Drop => _w.Equipment.dropManager!;

    private System.Numerics.Vector2 Slot(int id) => ItemWorld.Centre(_w.Equipment.backpack!.slots[_w.Held(id).index].SceneObject);

    // Drags the item onto the area; whether the area's marker showed while it was held there.
    private bool DragOnto(int id, DraggedPanel area)
    {
        bool lit = false;
        _w.Drag(Slot(id), ItemWorld.Centre(area.SceneObject), () => lit = area.highlightObjects[0].ActiveSelf);
        Assert.False(area.highlightObjects[0].ActiveSelf);
        return lit;
    }

    [Fact]
    public async Task A_potion_dropped_on_the_use_area_asks_then_uses_and_the_caption_says_learn_for_a_scroll()
    {
        await Enter();
        Assert.True(Use.SceneObject.ActiveInHierarchy);
        Assert.True(DragOnto(PotionId, Use));
        Assert.Equal(UseManager.UseCaption, Use.text!.Value);
        Assert.Equal("Do you want to use Potion?", _w.Dialog.text!.Value);
        _w.Dialog.PressFirst();
        Assert.Equal([[8, MessageTypes.use, (byte)ItemWorld.Potion, 0, 0x0D, 0x0C, 0x0B, 0x0A]], _w.Sent());

        Assert.True(DragOnto(ScrollId, Use));
        Assert.Equal(UseManager.LearnCaption, Use.text.Value);
        Assert.Equal("Do you want to learn Strike?", _w.Dialog.text.Value);
        _w.Dialog.PressSecond();

        // A sword is no use: the area stays dark and its drop asks nothing.
        Assert.False(DragOnto(SwordId, Use));
        Assert.False(_w.Dialog.IsOpen);
        Assert.Empty(_w.Sent());
    }

    [Fact]
    public async Task An_item_dropped_on_the_drop_area_asks_then_drops_and_a_non_drop_or_worn_one_stays_silently()
    {
        await Enter();
        Assert.True(DragOnto(RingId, Drop));
        Assert.Equal("Do you want to drop Ring?", _w.Dialog.text!.Value);
        _w.Dialog.PressFirst();
        Assert.Equal([[10, MessageTypes.drop, 4, 3, 2, 1, 30, 0, 0, 0]], _w.Sent());
        Assert.Contains(_w.Record.equipments, e => e.id == RingId);   // gone only when the server says so

        Assert.False(DragOnto(KeyId, Drop));
        Assert.False(_w.Dialog.IsOpen);
        bool lit = false;
        _w.Drag(ItemWorld.Centre(_w.Equipment.equipedManager!.equipmentImages[(int)EquipableType.Armor]!.SceneObject), ItemWorld.Centre(Drop.SceneObject),
            () => lit = Drop.highlightObjects[0].ActiveSelf);
        Assert.False(lit);
        Assert.False(_w.Dialog.IsOpen);
        Assert.Empty(_w.Sent());
    }
}
