using InGame;
using Lumora.Engine.Input;
using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.EndToEnd.Tests.Window;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.Social;

/// <summary>
/// The character panel drawn in a real window beside a second client: the friends tab with one friend online, the
/// party's roster over the world, the stat steppers halfway through and the emote wheel, each saved as a picture
/// and checked for what it must show.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class CharacterPanelWindowTests
{
    private static void Capture(PlayingClient c, Lockstep.Lockstep steps, string name)
    {
        steps.Run(0.3);
        var path = TestWindow.PicturePath(name);
        Assert.True(Lumora.Engine.Raylib.RaylibBackend.SaveScreenshot(path), "screenshot " + path);
        using (var pic = new Picture(path)) Assert.True(pic.Variety().Distinct > 20, name + " is nearly blank");
        TestWindow.Done(path);
    }

    [WindowFact]
    public void The_friends_tab_the_party_roster_the_stat_steppers_and_the_emote_wheel_are_drawn()
    {
        using var stand = new SteppedStack();
        var (stack, steps) = (stand.Stack, stand.Steps);
        using var b = stand.Add("peer@example.com");
        b.EnterWorld(steps, "Bryn", TwoClients.BStart);
        using var a = stand.Add("window@example.com", windowed: true);
        a.Prepare = id =>
        {
            stack.Accounts.SaveProgress(id, 400, 0);
            stack.Accounts.Social.Befriend(id, b.CharacterId);
        };
        a.EnterWorld(steps, "Aldo", TwoClients.AStart);
        stack.Game.World!.RoamersStill = true;
        var world = a.World;

        // The friends tab: Bryn online on channel 1.
        a.Do(() => world.characterManager!.OpenManager(nameof(ManagerPanelType.Friend)));
        Assert.True(steps.Within(3, () => world.characterManager!.friendManager!.friendPanels.TryGetValue(b.CharacterId, out var r) && r.friend!.isOnline), "no friend online");
        Capture(a, steps, "friends-tab");

        // The stats tab halfway through spending.
        a.Do(() => world.characterManager!.OpenManager(nameof(ManagerPanelType.Stats)));
        steps.Run(0.1);
        var stats = world.statsManager!;
        Assert.True(StatsManager.FreePoints(a.Player!.Character!) > 2, "no free points to spend");
        a.Do(() => stats.inputFields[0].inputField!.Text = "2");
        a.Do(() => stats.inputFields[3].inputField!.Text = "1");
        Capture(a, steps, "stat-steppers");
        a.Do(() => world.characterManager!.window!.SetActive(false));

        // The party over the world.
        a.Do(() => a.Client.Send(MessageTypes.createParty, new ByteIntMessage(0, b.CharacterId), true));
        Assert.True(steps.Within(3, () => b.World.partyManager!.partyInvitation!.IsOpen), "B was never invited");
        b.Do(() => b.Client.Send(MessageTypes.acceptparty, new IntMessage(a.CharacterId), true));
        Assert.True(steps.Within(3, () => world.partyManager!.haveParty && world.partyManager.partyMembers.All(r => r.map != null)), "no party");
        Capture(a, steps, "party-roster");

        // The emote wheel held open.
        // (Its key is the road of the headless tests; a real window reads the real keyboard.)
        var wheel = world.emoteManager!.sliderWheel!;
        // The wheel's keys would close it at once without G held: they rest while the picture is taken.
        var keys = world.SceneObject.GetComponent<UI.SocialKeys>()!;
        a.Do(() => keys.Enabled = false);
        a.Do(() => wheel.Show(new System.Numerics.Vector2(640f, 200f)));
        steps.Run(0.1);
        a.Do(() => wheel.Show(new System.Numerics.Vector2(640f, 200f)));
        Assert.True(wheel.SceneObject.ActiveSelf, "the wheel did not open");
        Capture(a, steps, "emote-wheel");
        a.Do(() => wheel.SceneObject.SetActive(false));
        a.Do(() => keys.Enabled = true);

        // The emote page beside it.
        a.Do(() => world.characterManager!.OpenManager(nameof(ManagerPanelType.Emote)));
        Capture(a, steps, "emote-page");
    }
}
