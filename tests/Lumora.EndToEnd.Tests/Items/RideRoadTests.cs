using InGame;
using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.Game;
using Lumora.LocalServer.Http;
using Lumora.LocalServer.World;
using Model;
using UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.Items;

/// <summary>
/// Two real clients and the stand-in: getting on the scooter (the pose, the ride's idle clip seen by the other
/// player), the charge the stand-in drains and tells, and a punished rider getting off.
/// </summary>
public sealed class RideRoadTests : IDisposable
{
    private const short Scooter = SampleInventory.Scooter, Necklace = SampleInventory.JadeNecklace;
    private const short Ride = (short)Lumora.ContentBuilder.SampleGearRecords.RideAnimation;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lumora-ride-" + Guid.NewGuid().ToString("N"));
    private readonly SteppedStack _stand;
    private readonly LocalStack _stack;
    private readonly Lockstep.Lockstep _steps;
    private readonly PlayingClient _a, _b;

    public RideRoadTests()
    {
        Directory.CreateDirectory(_root);
        _stand = new SteppedStack(o => o.DatabasePath = Path.Combine(_root, "local-server.db"));
        (_stack, _steps) = (_stand.Stack, _stand.Steps);
        _a = _stand.Add("rider@example.com");
        _b = _stand.Add("watcher@example.com");
    }

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
        _stand.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private LocalWorld World => _stack.Game.World!;

    private bool Within(double seconds, Func<bool> until) => _steps.Within(seconds, until);

    private string Refusals() => string.Join("; ", World.Refusals);

    private int Stored(int character, int item) => _stack.Accounts.Items.Item(character, item)?.Energy ?? -1;

    [Fact]
    public void Getting_on_stands_the_rider_and_plays_the_rides_clip_and_the_charge_follows_the_stand_ins_figures()
    {
        int ride = 0;
        _a.Prepare = id =>
        {
            WorldServer.WorldStackFixture.SetExperience(_stack, id, Model.Character.MaxExp(12));
            ride = _stack.Accounts.Items.Give(id, Scooter)!.Id;
            _stack.Accounts.Bank.SetEnergy(id, ride, 500);
        };
        _a.EnterWorld(_steps, "Rider", TwoClients.AStart);
        _b.EnterWorld(_steps, "Watcher", TwoClients.BStart);
        int me = _a.CharacterId;
        Assert.True(Within(3, () => _b.Client.players.ContainsKey(me)), "B never saw A");
        var hub = _a.World.equipmentManager!;
        var player = _a.Player!;
        var model = player.Character!;
        var seen = _b.Client.players[me];
        var scooter = (CharacterEquipmentEnergy)model.equipments.Single(e => e.id == ride);

        // Standing still, the rider stops in the ride's stance; once the stand-in wore it, both play the ride's idle clip.
        _a.Do(() => hub.equipedManager!.Equip(ride));
        Assert.True(_a.Read(() => player.defaultAnimation!.IsEquip), "no ride stance");
        // The clip may be a frame long: each side is watched at every step.
        bool aPlayed = false, bPlayed = false;
        Assert.True(Within(3, () =>
        {
            aPlayed |= _a.Read(() => player.animationState) == AnimationStates.Generic;
            bPlayed |= _b.Read(() => seen.animationState) == AnimationStates.Generic;
            return scooter.isEquiped && aPlayed && bPlayed;
        }), "the ride's clip: A " + aPlayed + ", B " + bPlayed + ", worn " + scooter.isEquiped + " " + _a.Read(() => player.animationState) + " " + Refusals());
        Assert.True(Within(5, () => _a.Read(() => player.animationState) == AnimationStates.Idle), "A never stood again");
        // The ride's own set moves the rider on both screens.
        Assert.Equal(((short?)Ride, (short?)Ride), (_a.Read(() => player.defaultAnimation!.animationItem.Walk?.id), _b.Read(() => seen.defaultAnimation!.animationItem.Walk?.id)));

        // The stand-in's drain is the figure: changed there, the client follows at the next telling, not its own count.
        _stack.Accounts.Bank.SetEnergy(me, ride, 300);
        Assert.True(Within(LocalWorld.ChargeTellSeconds + 2, () => scooter.energy <= 300), "the charge was never told: " + scooter.energy + " stored " + Stored(me, ride));
        Assert.InRange(scooter.energy, Stored(me, ride) - 1, Stored(me, ride) + 1);

        // Off the ride: the client keeps the stand-in's figure, and it no longer drains.
        _a.Do(() => hub.equipedManager!.Unequip(ride));
        Assert.True(Within(3, () => !scooter.isEquiped), "not off: " + Refusals());
        Assert.True(Within(3, () => _a.Read(() => player.defaultAnimation!.animationItem.Walk?.id) != Ride
                                    && _b.Read(() => seen.defaultAnimation!.animationItem.Walk?.id) != Ride), "still moving in the ride's set");
        Within(0.5, () => false);
        int kept = Stored(me, ride);
        Assert.Equal(kept, scooter.energy);
        Within(3, () => false);
        Assert.Equal((kept, kept), (scooter.energy, Stored(me, ride)));
    }

    [Fact]
    public void A_punished_rider_gets_off_and_keeps_its_other_gear_on()
    {
        int ride = 0, shirt = 0;
        _a.Prepare = id =>
        {
            WorldServer.WorldStackFixture.SetExperience(_stack, id, Model.Character.MaxExp(12));
            ride = _stack.Accounts.Items.Give(id, Scooter, equipped: true)!.Id;
            _stack.Accounts.Bank.SetEnergy(id, ride, 5000);
            shirt = _stack.Accounts.Items.Give(id, Necklace, equipped: true)!.Id;
            _stack.Accounts.SetLifePoints(id, 15);
        };
        _a.EnterWorld(_steps, "Rider", TwoClients.AStart);
        _b.EnterWorld(_steps, "Watcher", TwoClients.BStart);
        int me = _a.CharacterId;
        Assert.True(Within(3, () => _b.Client.players.ContainsKey(me)), "B never saw A");
        var hub = _a.World.equipmentManager!;
        var model = _a.Player!.Character!;
        var seen = _b.Client.players[me];
        Assert.Equal(MeritStatus.Punished, _a.Read(() => model.GetMeritStatus()));
        Assert.True(Within(3, () => seen.Character!.equipments.Any(e => e.equipment_id == Scooter)), "B never saw the ride");

        // The backpack's UNEQUIP on the ride and on the shirt: only the ride comes off, on both clients.
        var backpack = hub.backpack!;
        _a.Do(() => { backpack.Use(ride); backpack.Use(shirt); });
        Assert.True(Within(3, () => !model.equipments.Single(e => e.id == ride).isEquiped), "still riding: " + Refusals());
        Assert.True(Within(3, () => _b.Read(() => seen.Character!.equipments.All(e => e.equipment_id != Scooter))), "B still sees the ride: "
            + string.Join(",", _b.Read(() => seen.Character!.equipments.Select(e => e.equipment_id))));
        Within(1, () => false);
        Assert.True(model.equipments.Single(e => e.id == shirt).isEquiped);
        Assert.True(_stack.Accounts.Items.Item(me, shirt)!.Equipped);
        Assert.False(_stack.Accounts.Items.Item(me, ride)!.Equipped);
        Assert.Contains(_a.Read(() => ChatManager.Instance!.lines.Select(l => l.text).ToList()), t => t == EquipedManager.CommunityServiceUnequip);
    }
}
