/*
 * Plays a whole Hackathon capture on the unchanged sample, with the keys and clicks a player would
 * use. The player walks from the town into the portal, accepts its question, arrives at the Server
 * Farm, clicks the terminal's button and stands still until the guild holds the map. The clock,
 * the channel and the capture card are set up before entering, and the guild membership must have
 * reached the client before the terminal is used.
 */
using System.Numerics;
using InGame;
using Lumora.ContentBuilder;
using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.Engine.Input;
using Lumora.Game;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.Events;

/// <summary>The sample's own event venues, as a player of the local stand-in finds them: no changed document.</summary>
public sealed class SampleVenueTests
{
    [Fact]
    public void During_the_hackathon_the_towns_portal_leads_to_the_server_farm_whose_terminal_captures_it_for_the_guild()
    {
        using var p = new OnePlayer();
        p.Stack.Game.ServerTicks = () => new DateTime(2026, 6, 9, 20, 0, 5).Ticks;
        p.C.Channel = 2;
        p.C.Prepare = id => p.Stack.Accounts.Items.Give(id, Lumora.LocalServer.World.SampleInventory.CaptureCard);
        // West of the Server Farm's portal by the town's north wall.
        p.Enter(at: new Vector3(-16f, 0f, 44f));
        var world = p.Stack.Game.World!;
        Assert.True(world.SetGuild(p.C.CharacterId, 57, "Owls"));
        Assert.True(p.Within(10, () => p.C.Read(() => p.C.Player?.Character?.guildSettings?.guild_id) == 57), "the membership never arrived");
        // The player is still in the town and not at the Server Farm, so this passes false where
        // EventWarTests, standing on the venue, passes true.
        Assert.True(p.Within(5, () => p.C.Read(() => p.C.World.eventRunning(InGameEventType.Hackathon, false))), "the Hackathon does not run");

        p.C.Host.Input.SetKey(Key.D, true);
        var dialog = p.C.Hub.confirmationPanel!;
        Assert.True(p.Within(5, () => p.C.Read(() => dialog.IsOpen)), "the portal never asked");
        p.C.Host.Input.SetKey(Key.D, false);
        // The click goes to the button's place on the screen instead of calling its handler, so
        // the button must really be reachable there.
        p.Play(new ScriptedInput().Click(p.Centre(dialog.okay!.SceneObject)));
        Assert.True(p.Within(10, () => p.C.Read(() => p.C.World.mapManager!.map?.id == SampleEvents.HackathonMap && !p.C.Hub.loading!.IsShown)), "the Server Farm never loaded");

        // The terminal beside the arrival offers its button; its click starts the install, and standing still takes the map.
        var usb = p.C.World.usb!;
        // The message is an ordinary argument, so it is built after the wait even when the
        // terminal did show. What it reads without a null check, such as the player, must
        // therefore exist on a passing run too.
        Assert.True(p.Within(3, () => p.C.Read(() => usb.SceneObject.ActiveInHierarchy)), "the terminal offered no capture: " + p.C.Read(() =>
        {
            var me = p.C.Player!;
            var npc = p.C.Host.Scene.FindObjectsOfType<InGame.NPC>(true).Select(n => n.npc?.name + "@" + n.Transform.Position + (n.isTrigger ? "!" : "")).ToList();
            var hack = Database.Instance!.InGameEventsDict.GetValueOrDefault(InGameEventType.Hackathon);
            return me.Transform.Position + " npcs " + string.Join(",", npc) + " can " + UsbManager.CanCapture(me.Character, p.C.World.mapManager!.map, InGameEventManager.Instance?.warManager, hack);
        }));
        p.Play(new ScriptedInput().Click(p.Centre(usb.SceneObject)));
        Assert.True(p.C.Read(() => UsbManager.Instance!.Running), "the install did not show");
        // The server's record is awaited first; the client's copy then gets three more seconds to
        // follow.
        Assert.True(p.Within(45, () => world.WarHolders()[0] == 57), "the capture never came");
        Assert.True(p.Within(3, () => p.C.Read(() => InGameEventManager.Instance!.warManager!.guild_ids[0]) == 57));
        Assert.True(p.C.Read(() => ChatManager.Instance!.messages[ChatType.System].Any(l => l.text == "Owls Organization install new application at Server Farm")));
    }
}
