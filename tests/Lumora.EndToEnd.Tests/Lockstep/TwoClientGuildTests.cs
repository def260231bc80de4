using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.Engine.UI;
using Lumora.LocalServer.World;
using Multiplayer;
using UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.Lockstep;

/// <summary>
/// Two real clients and one guild: the first founds it and recruits the second, who answers the question on its own
/// screen; both then hear each other on the guild channel, and the second resigns, which both see only when the
/// server says so.
/// </summary>
public sealed class TwoClientGuildTests : IDisposable
{
    private readonly TwoClients _t = new();

    public void Dispose() => _t.Dispose();

    private static int ExpForLevel(int level)
    {
        int lo = 0, hi = 1;
        while (Progression.LevelOf(hi) < level) hi *= 2;
        while (lo < hi) { int mid = lo + (hi - lo) / 2; if (Progression.LevelOf(mid) >= level) hi = mid; else lo = mid + 1; }
        return lo;
    }

    private static Vector2 Centre(SceneObject o) => Items.PlayerMouse.Centre(o);

    private void Play(PlayingClient c, ScriptedInput script)
    {
        c.Host.Script = script.Idle(2);
        Assert.True(_t.Steps.Pump(() => script.Pending == 0, 10), "the input did not play");
        c.Host.Script = null;
    }

    /// <summary>Answers the open question on <paramref name="c"/>'s screen with its first button.</summary>
    private void Yes(PlayingClient c)
    {
        var dialog = c.Hub.confirmationPanel!;
        Assert.True(_t.Steps.Pump(() => dialog.IsOpen, 3), c.Email + " was asked nothing");
        Play(c, new ScriptedInput().Idle(10));
        Play(c, new ScriptedInput().Click(Centre(dialog.DefaultButton!.SceneObject)));
    }

    private static GuildManager Page(PlayingClient c) => c.World.characterManager!.guildManager!;

    [Fact]
    public void One_client_founds_and_recruits_the_other_both_hear_the_guild_channel_and_a_resignation_waits_for_the_server()
    {
        var (a, b) = (_t.A, _t.B);
        a.Prepare = id => { _t.Stack.Accounts.SaveProgress(id, ExpForLevel(31), 0); _t.Stack.Accounts.GrantOrvel(id, 1000); };
        b.Prepare = id => _t.Stack.Accounts.SaveProgress(id, ExpForLevel(31), 0);
        _t.EnterBoth();
        Assert.True(_t.Steps.Within(3, () => a.Client.players.ContainsKey(b.CharacterId)), "A never saw B");

        a.Do(() => a.Client.Send(MessageTypes.createguild, new StringMessage("Owls"), true));
        Assert.True(_t.Steps.Within(5, () => a.Player!.Character!.guildSettings?.guild != null), "no guild");
        // B sees the founder's tag take the guild line.
        Assert.True(_t.Steps.Within(3, () => b.Client.players[a.CharacterId].Character!.guildSettings?.alias == "President"), "B never saw A's guild");

        a.Do(() => Page(a).Invite(a.Client.players[b.CharacterId]));
        Yes(a);
        Assert.True(_t.Steps.Pump(() => b.Hub.confirmationPanel!.IsOpen && b.Hub.confirmationPanel.text!.Value.Contains(GuildManager.Recruits), 5), "B was not asked");
        Yes(b);
        Assert.True(_t.Steps.Within(5, () => b.Player!.Character!.guildSettings?.guild?.name == "Owls"), "B never joined");
        Assert.True(_t.Steps.Within(3, () => Page(a).guildPanels.ContainsKey(b.CharacterId)), "A never listed B");
        Assert.True(_t.Steps.Within(3, () => Page(b).PositionOf(a.CharacterId) == 6), "B's list has no President");

        // The guild channel both ways.
        b.Do(() => ChatManager.Instance!.Send(ChatType.Guild, "hello A"));
        Assert.True(_t.Steps.Within(3, () => a.Read(() => ChatManager.Instance!.messages[ChatType.Guild].Any(l => l.text.Contains("hello A")))), "A never heard B");
        a.Do(() => ChatManager.Instance!.Send(ChatType.Guild, "hello B"));
        Assert.True(_t.Steps.Within(3, () => b.Read(() => ChatManager.Instance!.messages[ChatType.Guild].Any(l => l.text.Contains("hello B")))), "B never heard A");

        // Resigning: the question, then nothing changes until the server's 73.
        b.Do(() => Page(b).Quit());
        Yes(b);
        Assert.True(_t.Steps.Within(5, () => b.Player!.Character!.guildSettings == null), "B never left");
        Assert.True(_t.Steps.Within(3, () => !Page(a).guildPanels.ContainsKey(b.CharacterId)), "A still lists B");
        Assert.True(_t.Steps.Within(3, () => a.Client.players[b.CharacterId].Character!.guildSettings == null), "A's tag over B keeps the guild");
    }
}
