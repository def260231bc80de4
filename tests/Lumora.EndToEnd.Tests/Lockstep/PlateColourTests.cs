/*
 * Takes two clients through a party and then a duel, and after each change compares the name
 * colour and the client state that each holds for the other. The single test sends the party and
 * duel messages over the clients' own connections instead of clicking, then polls on stepped game
 * time until both sides agree. Its phases depend on their order: the white check after the party
 * is also the starting point for the red one.
 */
using InGame;
using Lumora.Game.Scenes;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.Lockstep;

/// <summary>
/// The name on the plate each client draws over the other follows how the fighter stands to it: green in a
/// party, white again after, red while they duel.
/// </summary>
public sealed class PlateColourTests : IDisposable
{
    private readonly TwoClients _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Inactive canvases are searched too, so a plate found here need not be showing. The character
    /// is checked before its id is read, because a canvas may have none.
    /// </summary>
    private static CharacterCanvas? PlateOf(PlayingClient viewer, int playerId)
        => viewer.Host.Scene.FindObjectsOfType<CharacterCanvas>(true)
            .FirstOrDefault(p => p.character != null && p.character.IsAlive && p.character.CharacterId == playerId);

    /// <summary>
    /// Both clients must show the colour and hold the state in the same check, so one side changing
    /// early is not enough. A plate not yet drawn gives false, which lets the waits poll this from
    /// the start.
    /// </summary>
    private bool Both(Lumora.Engine.Rendering.Color colour, ClientState state)
    {
        var (a, b) = (_t.A, _t.B);
        var onB = PlateOf(a, b.CharacterId);
        var onA = PlateOf(b, a.CharacterId);
        return onB != null && onA != null
            && a.Read(() => onB.charName!.Color == colour && a.Client.players[b.CharacterId].clientState == state)
            && b.Read(() => onA.charName!.Color == colour && b.Client.players[a.CharacterId].clientState == state);
    }

    [Fact]
    public void A_party_turns_both_plates_green_leaving_it_white_and_a_duel_red()
    {
        var (a, b) = (_t.A, _t.B);
        a.EnterWorld(_t.Steps, "Aldo", DuelRoadTests.AStart, map: 2);
        b.EnterWorld(_t.Steps, "Bryn", DuelRoadTests.BStart, map: 2);
        _t.Stack.Game.World!.RoamersStill = true;
        Assert.True(_t.Steps.Within(3, () => Both(Theme.Lit, ClientState.Normal)), "the plates never showed white");

        // B may accept only once its invitation is open, so the wait stands between the two
        // messages.
        a.Do(() => a.Client.Send(MessageTypes.createParty, new ByteIntMessage(0, b.CharacterId), true));
        Assert.True(_t.Steps.Within(3, () => b.World.partyManager!.partyInvitation!.IsOpen), "B was never invited");
        b.Do(() => b.Client.Send(MessageTypes.acceptparty, new IntMessage(a.CharacterId), true));
        Assert.True(_t.Steps.Within(3, () => Both(Theme.Friend, ClientState.Party)), "party members' plates did not turn green");

        b.Do(() => b.Client.Send(MessageTypes.leaveparty, new GenericClass(), true));
        Assert.True(_t.Steps.Within(3, () => Both(Theme.Lit, ClientState.Normal)), "the plates stayed green after the party");

        // B, whom the party's first invitation is still teaching, asks A.
        b.Do(() => b.Client.Send(MessageTypes.duelinvite, new DuelMessage { playerId = a.CharacterId }, true));
        Assert.True(_t.Steps.Within(3, () => a.World.duelManager!.duelInvitation!.IsOpen), "A was never asked to duel");
        a.Do(() => a.Client.Send(MessageTypes.duelaccept, new DuelMessage { playerId = b.CharacterId }, true));
        // The fight is awaited on both sides first, so the two seconds allowed for red plates
        // count from its start.
        Assert.True(_t.Steps.Within(8, () => a.World.duelManager!.onDuel && b.World.duelManager!.onDuel), "the fight never started");
        Assert.True(_t.Steps.Within(2, () => Both(Theme.Foe, ClientState.Enemy)), "the duellists' plates did not turn red");
    }
}
