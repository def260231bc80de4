using System.Numerics;
using InGame;
using Lumora.ContentBuilder;
using Lumora.Engine.Input;
using Lumora.Game;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.Lockstep;

/// <summary>
/// The University Clash of the sample on its schedule (20:00 to 20:30 on the event channel, at Campus Green): two real
/// clients of different schools fight by their own input, the kill scores for the killer's school, and the clash's end
/// names the winning school and its best player.
/// </summary>
public sealed class SchoolClashTests : IDisposable
{
    private readonly TwoClients _t = new();

    public void Dispose() => _t.Dispose();

    // Campus Green lies at (-2000, 0, 2000) on the cave's ground; its arrival point is near the middle.
    private static readonly Vector3 AStart = new(-1998f, 0f, 2003f), BStart = new(-1996.5f, 0f, 2003f);

    [Fact]
    public void A_kill_at_the_clash_scores_for_the_killers_school_and_the_end_names_the_winner()
    {
        var (a, b) = (_t.A, _t.B);
        _t.Stack.Game.ServerTicks = () => new DateTime(2026, 6, 9, 20, 28, 0).Ticks;
        b.Prepare = id => _t.Stack.Accounts.SetSchool(id, 2);
        a.EnterWorld(_t.Steps, "Aldo", AStart, map: SampleEvents.ClashMap, channel: 2);
        b.EnterWorld(_t.Steps, "Bryn", BStart, map: SampleEvents.ClashMap, channel: 2);
        _t.Stack.Game.World!.RoamersStill = true;
        Assert.True(_t.Steps.Within(5, () => a.Client.players.ContainsKey(b.CharacterId) && b.Client.players.ContainsKey(a.CharacterId)), "the players never saw each other");
        Assert.True(_t.Steps.Within(5, () => a.Read(() => a.World.eventRunning(InGameEventType.UniversityClash, true))), "the clash does not run at Campus Green");
        Assert.True(a.Read(() => a.Client.players[b.CharacterId].CanAttack()), "a player of another school is no foe at the clash");

        // A fights with the attack key until B falls.
        a.Host.Script = new ScriptedInput().Frame(s => s.SetKey(Key.Space, true)).Idle(2).Frame(s => s.SetKey(Key.Space, false));
        Assert.True(_t.Steps.Within(80, () => _t.Stack.Game.World!.Condition(b.CharacterId)?.Dead == true), "B never fell: " + _t.Stack.Game.World!.Condition(b.CharacterId) + " " + string.Join("; ", _t.Stack.Game.World!.Refusals.TakeLast(5)) + " target " + a.Read(() => a.Player!.attackTarget?.multiplayerId));
        Assert.True(_t.Steps.Within(3, () => b.Read(() => InGameEventManager.Instance!.schoolWarManager.scores[1]) == 1), "B's client never heard the score");
        Assert.Equal(new short[] { 0, 1, 0 }, a.Read(() => InGameEventManager.Instance!.schoolWarManager.scores.ToArray()));

        // 20:30: the clash ends; everyone on the event channel hears who won.
        bool Heard(PlayingClient c, string line) => c.Read(() => ChatManager.Instance!.messages[ChatType.System].Any(l => l.text == line));
        Assert.True(_t.Steps.Within(130, () => Heard(b, "School 2 won the University Clash.")), "no winner announced");
        Assert.True(Heard(a, "Aldo is University Clash MVP."));
        Assert.Equal(new short[] { 0, 0, 0 }, _t.Stack.Game.World!.ClashScores());
    }
}
