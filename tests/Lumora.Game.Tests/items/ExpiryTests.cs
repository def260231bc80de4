/*
 * Checks that timed equipment leaves the character's record once its expiration tick has passed,
 * whether the window is closed or open. Each test connects, pins the client's localTime to a fixed
 * noon and builds its items from that value before they enter the world. Frames are then stepped
 * at thirty to the second, and the record, the popup and the backpack slots are read in between.
 */
using InGame;
using Model;
using Xunit;

namespace Lumora.Game.Tests.Items;

/// <summary>Timed items leave on the game clock once a game second, shown or not, and the details popup closes with them.</summary>
public sealed class ExpiryTests : IDisposable
{
    private const int PastId = 31, SoonId = 32, WornId = 33, PlainId = 34;
    private const int FramesASecond = 30;
    private static readonly DateTime Noon = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly ItemWorld _w = new();

    public void Dispose() => _w.Dispose();

    private bool Holds(int id) => _w.Record.equipments.Exists(e => e.id == id);

    [Fact]
    public async Task A_past_item_goes_at_the_first_tick_a_later_one_on_its_second_and_the_window_need_not_show_them()
    {
        await _w.Connect();
        _w.Client.localTime = Noon;
        long now = _w.Client.localTime.Ticks;
        // Sets the flag and the absolute tick count together. Negative seconds give an item that
        // had already lapsed when it entered.
        CharacterEquipment Timed(int id, short kind, double seconds, bool worn = false)
        {
            var e = ItemWorld.Owned(id, kind, worn);
            (e.hasExpiration, e.expiration) = (true, now + TimeSpan.FromSeconds(seconds).Ticks);
            return e;
        }
        // The window stays closed: no slot of these items is drawn.
        _w.Enter(Timed(PastId, ItemWorld.Ring, -1), Timed(SoonId, ItemWorld.Sword, 3), Timed(WornId, ItemWorld.Shirt, -1, worn: true), ItemWorld.Owned(PlainId, ItemWorld.Boots));
        Assert.False(_w.Window.Window.ActiveSelf);
        Assert.True(_w.Record.equipments.Single(e => e.id == WornId).isEquiped);
        // These 25 frames make about 0.83 s, so the once-a-second check has not yet run and even a
        // lapsed item is still held.
        _w.Step(FramesASecond - 5);
        Assert.True(Holds(PastId));

        // Now 35 frames have run, just over one second: the lapsed items go, worn or not, while
        // the one due at 3 s stays.
        _w.Step(10);
        Assert.False(Holds(PastId));
        Assert.False(Holds(WornId));
        Assert.True(Holds(SoonId));
        _w.Step(FramesASecond * 4);
        Assert.False(Holds(SoonId));
        Assert.True(Holds(PlainId));
        Assert.Empty(_w.Sent());   // the server is not told
    }

    [Fact]
    public async Task An_open_details_popup_closes_when_a_timed_item_goes()
    {
        await _w.Connect();
        _w.Client.localTime = Noon;
        var item = ItemWorld.Owned(PastId, ItemWorld.Ring);
        (item.hasExpiration, item.expiration) = (true, _w.Client.localTime.Ticks + TimeSpan.FromSeconds(2).Ticks);
        _w.Enter(item, ItemWorld.Owned(PlainId, ItemWorld.Boots));
        _w.OpenWindow();
        _w.Tap(_w.Equipment.backpack!.slots[_w.Held(PastId).index].SceneObject);
        Assert.True(_w.Window.Details.IsShown);
        // Four seconds cover the 2 s lifetime and the wait of up to a second for the next check.
        _w.Step(FramesASecond * 4);
        Assert.False(Holds(PastId));
        Assert.False(_w.Window.Details.IsShown);
        Assert.DoesNotContain(_w.Equipment.backpack.slots, s => s.characterEquipment?.id == PastId);
    }
}
