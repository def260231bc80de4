using System.Numerics;
using InGame;
using Lumora.ContentBuilder;
using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.EndToEnd.Tests.Window;
using Lumora.Game;
using Xunit;

namespace Lumora.EndToEnd.Tests.Events;

/// <summary>The sample's Server Farm drawn in a real window during the Hackathon: the terminal with its Capture button.</summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class VenueWindowTests
{
    [WindowFact]
    public void The_server_farm_shows_its_terminal_and_the_capture_button()
    {
        using var stand = new SteppedStack();
        var (stack, steps) = (stand.Stack, stand.Steps);
        stack.Game.ServerTicks = () => new DateTime(2026, 6, 9, 20, 0, 5).Ticks;
        using var a = stand.Add("window-venue@example.com", windowed: true);
        a.Prepare = id => stack.Accounts.Items.Give(id, Lumora.LocalServer.World.SampleInventory.CaptureCard);
        // Where the town's portal brings a player: beside the way back, the terminal at hand.
        a.EnterWorld(steps, "Aldo", new Vector3(-27f, 0f, 2000f), map: SampleEvents.HackathonMap, channel: 2);
        Assert.True(stack.Game.World!.SetGuild(a.CharacterId, 57, "Owls"));
        Assert.True(steps.Within(10, () => a.Read(() => a.Player?.Character?.guildSettings?.guild_id) == 57), "the membership never arrived");
        Assert.True(steps.Within(5, () => a.Read(() => a.World.eventRunning(InGameEventType.Hackathon, true))), "the Hackathon does not run here");
        // The button shows at the next look at the terminal: step away and back.
        a.Do(() => a.Player!.Transform.Position += new Vector3(0f, 0f, -5f));
        steps.Run(1);
        a.Do(() => a.Player!.Transform.Position += new Vector3(0f, 0f, 5f));
        Assert.True(steps.Within(3, () => a.Read(() => a.World.usb!.SceneObject.ActiveInHierarchy)), "no capture button");
        steps.Run(0.5);
        var path = TestWindow.PicturePath("server-farm");
        Assert.True(Lumora.Engine.Raylib.RaylibBackend.SaveScreenshot(path), "screenshot " + path);
        using (var pic = new Picture(path)) Assert.True(pic.Variety().Distinct > 20, "the picture is nearly blank");
        TestWindow.Done(path);
    }
}
