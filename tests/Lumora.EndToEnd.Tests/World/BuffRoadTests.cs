using InGame;
using Lumora.ContentBuilder;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>Buffs over loopback: the stand-in's buff order lands on the player, shows and runs out by the same clock.</summary>
public sealed class BuffRoadTests : IDisposable
{
    private readonly WorldHarness _h = new();

    public void Dispose() => _h.Dispose();

    private void SendBuff(int id, int buffId, byte ttl, byte level)
    {
        var w = new DataStreamWriter();
        w.WriteByte(MessageTypes.applybuff);
        new CharacterApplyBuff { buffId = (byte)buffId, myTTl = ttl, level = level, id = id }.Deserialize(w);
        w.WriteLength();
        _h.Session.SendFrames(w.ToArray());
    }

    [Fact]
    public void A_buff_from_the_server_raises_the_stats_shows_its_icon_and_runs_out()
    {
        _h.EnterWorld();
        var player = _h.Player!;
        var bar = _h.World.buffManager!;
        var r = player.Character!;
        // Entering the town gave its map buff; it leaves with the first death or map change only.
        int before = r.additionalAttack;
        int icons = bar.ShownCount;

        SendBuff(player.CharacterId, SampleBuffs.Haste, 3, 0);
        Assert.True(_h.Pump(() => bar.ShownCount == icons + 1, 5), "no icon for the buff");
        Assert.True(r.movementSpeed > 1f && r.attackSpeed > 1f, "speeds " + r.movementSpeed + ", " + r.attackSpeed);
        var started = _h.Now;

        // Own positive buffs end a second early on screen; the stats follow within the record's half-second check.
        Assert.True(_h.Pump(() => bar.ShownCount == icons && r.movementSpeed == 1f, 6), "the buff never ran out");
        var lasted = _h.Now - started;
        Assert.InRange(lasted, 1.5, 3.5);
        Assert.Equal(before, r.additionalAttack);
        Assert.Equal(1f, r.attackSpeed);
    }
}
