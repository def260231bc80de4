/*
 * Checks the event hub that maps integer keys to lists of listeners, and the single GameEvent
 * behind one key. Registering creates the key; broadcasting, unregistering or clearing an unknown
 * key leaves the hub as it was. The tests also fix the order of calls, what happens when the list
 * changes during a broadcast, and how an exception travels.
 */
using Model;
using Xunit;

namespace Lumora.Game.Tests.Records;

public class GameEventsTests
{
    [Fact]
    public void A_key_nobody_registered_does_nothing_and_creates_no_event()
    {
        var hub = new GameEvents<int>();
        hub.BroadCast(4, 1);
        hub.UnregisterListener(4, _ => { });
        hub.RemoveAll(4);
        Assert.False(hub.HasKey(4));
    }

    [Fact]
    public void Listeners_run_in_order_once_per_registration_and_leave_from_the_last()
    {
        var hub = new GameEvents<int>();
        var heard = new List<string>();
        // Kept in variables because unregistering needs a delegate equal to the registered one; a
        // second lambda with the same text would not match.
        Action<int> a = v => heard.Add("a" + v);
        Action<int> b = v => heard.Add("b" + v);
        hub.RegisterListener(1, a);
        hub.RegisterListener(1, b);
        hub.RegisterListener(1, a);
        hub.BroadCast(1, 5);
        Assert.Equal(new[] { "a5", "b5", "a5" }, heard);
        heard.Clear();
        // Takes out one registration, the last: a, b, a becomes a, b. Removing the first would
        // have left b, a.
        hub.UnregisterListener(1, a);
        hub.UnregisterListener(1, _ => { });  // never added
        hub.BroadCast(1, 6);
        Assert.Equal(new[] { "a6", "b6" }, heard);
    }

    [Fact]
    public void Changes_during_a_broadcast_take_effect_from_the_next()
    {
        var hub = new GameEvents<int>();
        var heard = new List<string>();
        Action<int> late = v => heard.Add("late" + v);
        // This listener adds late on each call. The second broadcast therefore runs the one late
        // from the first round, while the one added during it waits for a third.
        hub.RegisterListener(1, v => { heard.Add("first" + v); hub.RegisterListener(1, late); });
        hub.BroadCast(1, 1);
        Assert.Equal(new[] { "first1" }, heard);
        hub.BroadCast(1, 2);
        Assert.Equal(new[] { "first1", "first2", "late2" }, heard);
    }

    [Fact]
    public void Removing_everything_silences_old_listeners_even_when_the_key_comes_back()
    {
        var hub = new GameEvents<int>();
        var heard = 0;
        hub.RegisterListener(2, _ => heard++);
        hub.RemoveAll();
        // RemoveAll without a key drops the keys themselves, whereas RemoveAll(3) below empties
        // the listeners but keeps the key.
        Assert.False(hub.HasKey(2));
        hub.RegisterListener(2, _ => { });
        hub.BroadCast(2, 1);
        Assert.Equal(0, heard);

        hub.RegisterListener(3, _ => heard++);
        hub.RemoveAll(3);
        Assert.True(hub.HasKey(3));
        hub.BroadCast(3, 1);
        Assert.Equal(0, heard);
    }

    [Fact]
    public void A_throwing_listener_stops_the_rest_and_reaches_the_broadcaster()
    {
        var e = new GameEvent<int>();
        var after = false;
        e.RegisterListener(_ => throw new InvalidOperationException("boom"));
        e.RegisterListener(_ => after = true);
        // The exception is not swallowed: it leaves BroadcastEvent, and listeners registered after
        // the throwing one are skipped for that broadcast.
        Assert.Throws<InvalidOperationException>(() => e.BroadcastEvent(1));
        Assert.False(after);
        e.Clear();
        e.BroadcastEvent(1);  // the built-in listener is still there
    }
}
