using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.LocalServer.World;
using Model;
using Xunit;

namespace Lumora.EndToEnd.Tests.Lockstep;

/// <summary>Two real clients on one stand-in in one process: each sees the other, its fights and its going.</summary>
public sealed class TwoClientsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the server and both clients start
    /// afresh and are disposed with it.
    /// </summary>
    private readonly TwoClients _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Sorting makes the comparison independent of the order in which the server and a client list
    /// the same gear.
    /// </summary>
    private static short[] Ids(IEnumerable<CharacterEquipment> items) => items.Select(i => i.equipment_id).Order().ToArray();

    [Fact]
    public void Each_sees_the_other_spawn_in_its_starting_gear_and_walk()
    {
        _t.EnterBoth();
        var (a, b) = (_t.A, _t.B);
        Assert.True(_t.Steps.Within(3, () => a.Client.players.ContainsKey(b.CharacterId) && b.Client.players.ContainsKey(a.CharacterId)), "the players never saw each other");
        var worn = _t.Stack.Accounts.Items;
        // Guards the comparisons below, since two empty lists would also be equal.
        Assert.NotEmpty(worn.Worn(b.CharacterId));
        Assert.Equal(worn.Worn(b.CharacterId).Select(i => i.EquipmentId).Order(), Ids(a.Client.players[b.CharacterId].Character!.equipments));
        Assert.Equal(worn.Worn(a.CharacterId).Select(i => i.EquipmentId).Order(), Ids(b.Client.players[a.CharacterId].Character!.equipments));

        // B walks forward with the key the player holds; A sees B's figure go the same way.
        var seenByA = a.Client.players[b.CharacterId];
        // The position is a struct, so this keeps the place before the walk while seenByA goes on
        // moving.
        var start = seenByA.Transform.Position;
        // The key stays down until it is released below, so B walks through all the steps of the
        // next wait.
        b.Host.Input.SetKey(Key.W, true);
        Assert.True(_t.Steps.Within(4, () => Vector3.Distance(seenByA.Transform.Position, start) > 2f), "A never saw B walk; B is at " + b.Player!.Transform.Position);
        b.Host.Input.SetKey(Key.W, false);
        // A's picture of B may trail while B walks; once the key is up it has to settle within one
        // unit of where B's own client puts it.
        Assert.True(_t.Steps.Within(3, () => Vector3.Distance(seenByA.Transform.Position, b.Player!.Transform.Position) < 1f), "A sees B at " + seenByA.Transform.Position + ", B is at " + b.Player!.Transform.Position);
        // Zero corrections rules out that the two views agree only because the server put B back.
        Assert.Equal(0, _t.Stack.Game.World!.Corrections);
    }

    [Fact]
    public void An_attack_of_one_on_a_monster_shows_on_the_other_as_a_hit()
    {
        _t.EnterBoth();
        var (a, b) = (_t.A, _t.B);
        var world = _t.Stack.Game.World!;
        // Stills the roaming monsters before one is moved, so that it does not wander off from the
        // spot checked below.
        world.RoamersStill = true;
        int mobId = world.Snapshot().First(f => f.MapId == 1 && f.Kind == FighterKind.Mob).Id;
        // One unit from A on the side away from B: with A at its start of x = 2 the monster stands
        // at x = 1, while B is at x = 3.5.
        var beside = a.Player!.Transform.Position + new Vector3(-1f, 0f, 0f);
        Assert.True(world.Warp(mobId, beside));
        // A's copy must have arrived at the spot, because A attacks it; B only needs to hold the
        // monster and A's figure, which are looked up by id below.
        Assert.True(_t.Steps.Within(3, () => a.Client.mobs.TryGetValue(mobId, out var m) && Vector3.Distance(m.Transform.Position, beside) < 0.05f
                                             && b.Client.mobs.ContainsKey(mobId) && b.Client.players.ContainsKey(a.CharacterId)), "the monster never came to both");

        var hitsOnB = new List<InGame.Character>();
        // Subscribed before the attack, and on B's figure of A, so the list holds what B is shown
        // rather than what A's own client does.
        b.Client.players[a.CharacterId].HitShown += (target, _, _) => hitsOnB.Add(target);
        var mobOnA = a.Client.mobs[mobId];
        a.Do(() =>
        {
            // The target is set first and is A's own copy of the monster, not B's.
            a.Player.SetAttackTarget(mobOnA);
            a.Player.Attack(0);
        });
        Assert.True(_t.Steps.Within(3, () => hitsOnB.Count > 0), "B never saw A's hit");
        // Each client has its own object for the monster, so the hit must name B's copy. The wait
        // above already made sure that the list is not empty.
        Assert.All(hitsOnB, t => Assert.Same(b.Client.mobs[mobId], t));
    }

    [Fact]
    public void Both_chat_and_each_sees_the_other_s_line_under_its_name_and_its_bubble()
    {
        _t.EnterBoth();
        var (a, b) = (_t.A, _t.B);
        Assert.True(_t.Steps.Within(3, () => a.Client.players.ContainsKey(b.CharacterId) && b.Client.players.ContainsKey(a.CharacterId)), "the players never saw each other");
        Say(a, "hello Bryn");
        Say(b, "hi Aldo");
        Assert.True(_t.Steps.Within(3, () => Heard(a, "Bryn", "hi Aldo") && Heard(b, "Aldo", "hello Bryn")), "a line never arrived");
        // The bubble holds the text wrapped in tags, whereas the chat line that Heard compares is
        // the bare text.
        Assert.Equal("<noparse>hi Aldo</noparse>", BubbleOver(a, b.CharacterId));
        Assert.Equal("<noparse>hello Bryn</noparse>", BubbleOver(b, a.CharacterId));
        // Each also sees its own bubble, and the bubbles end after five seconds.
        Assert.Equal("<noparse>hello Bryn</noparse>", BubbleOver(a, a.CharacterId));
        // Steps a little past the lifetime, so the check does not fall on the very frame where the
        // bubble ends.
        _t.Steps.Run(ChatBubble.Lifetime + 0.2);
        Assert.Null(BubbleOver(a, b.CharacterId));
    }

    /// <summary>Enter opens the chat, the line is typed, Enter sends: the client's own keys.</summary>
    private void Say(PlayingClient c, string text)
    {
        var script = new ScriptedInput().Key(Key.Enter).Type(text).Key(Key.Enter).Idle(2);
        c.Host.Script = script;
        // Stepping goes on until the script has nothing pending, so Say returns only after its
        // keys were played and the next line can be typed.
        Assert.True(_t.Steps.Pump(() => script.Pending == 0, 10), "the keys did not play");
        c.Host.Script = null;
    }

    /// <summary>
    /// Channel, sender and text must match exactly on one and the same line.
    /// </summary>
    private static bool Heard(PlayingClient c, string sender, string text)
        => c.Read(() => ChatManager.Instance!.lines.Any(l => l.channel == ChatType.Normal && l.sender == sender && l.text == text));

    /// <summary>
    /// Gives null both when there is no bubble for the id and when there is one whose object is
    /// inactive, so an ended bubble reads as null either way.
    /// </summary>
    private static string? BubbleOver(PlayingClient c, int id) => c.Read(() =>
    {
        var bubbles = c.Host.Scene.FindObjectOfType<ChatBubbleManager>(true)!;
        return bubbles.chatBubbles.TryGetValue(id, out var bubble) && bubble.SceneObject.ActiveSelf ? bubble.chat!.Value : null;
    });

    [Fact]
    public void One_leaves_and_the_other_sees_it_go()
    {
        _t.EnterBoth();
        var (a, b) = (_t.A, _t.B);
        Assert.True(_t.Steps.Within(3, () => a.Client.players.ContainsKey(b.CharacterId)), "A never saw B");
        // Taken before B leaves, because the test goes on to check this very object.
        var figure = a.Client.players[b.CharacterId];
        b.Do(() => b.Client.Disconnect(null));
        // A known player's figure is kept for a later spawn, hidden and out of the fighters.
        Assert.True(_t.Steps.Within(3, () => !figure.SceneObject.ActiveSelf && !a.Client.characters.Contains(figure)), "B's figure stayed with A");
        Assert.True(a.Player!.IsAlive);
        Assert.False(b.World.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Each_client_keeps_its_preferences_and_log_in_its_own_folder()
    {
        _t.EnterBoth();
        var (a, b) = (_t.A, _t.B);
        // The two clients get opposite values, and both are set before either is saved: were the
        // settings shared, B's true would replace A's false and show up in A's file.
        a.Do(() => Lumora.Game.Device.Settings.instance!.graphicsSettings.damageText = false);
        b.Do(() => Lumora.Game.Device.Settings.instance!.graphicsSettings.damageText = true);
        a.Do(() => Lumora.Game.Device.Settings.instance!.Save());
        b.Do(() => Lumora.Game.Device.Settings.instance!.Save());

        int idA = a.Read(() => Profile.instance!.id), idB = b.Read(() => Profile.instance!.id);
        Assert.NotEqual(idA, idB);
        var prefsA = File.ReadAllText(a.PreferencesFile);
        var prefsB = File.ReadAllText(b.PreferencesFile);
        // The file holds the profile as JSON inside a string, hence the backslash before each
        // quote. The comma closes the number, so that id 1 is not found in an entry for id 12.
        Assert.Contains("\\\"id\\\":" + idA + ",", prefsA);
        Assert.DoesNotContain("\\\"id\\\":" + idB + ",", prefsA);
        Assert.Contains("\\\"id\\\":" + idB + ",", prefsB);
        Assert.Contains("\\\"damageText\\\":false", prefsA);
        Assert.Contains("\\\"damageText\\\":true", prefsB);
        Assert.NotEqual(a.Read(() => Lumora.Engine.Scene.Current.Preferences().GetString(UI.GoogleLogin.TokenKey)),
                        b.Read(() => Lumora.Engine.Scene.Current.Preferences().GetString(UI.GoogleLogin.TokenKey)));

        // Each log holds its own client's lines only.
        a.Do(() => Lumora.Game.Debug.LogError("only in the first log"));
        b.Do(() => Lumora.Game.Debug.LogError("only in the second log"));
        // Both logs are flushed before they are read, so lines still in a buffer are not missed.
        a.Log.Flush();
        b.Log.Flush();
        Assert.Contains("only in the first log", File.ReadAllText(a.LogFile));
        Assert.DoesNotContain("only in the second log", File.ReadAllText(a.LogFile));
        Assert.Contains("only in the second log", File.ReadAllText(b.LogFile));
    }
}
