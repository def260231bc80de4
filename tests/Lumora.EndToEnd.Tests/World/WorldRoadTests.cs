using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.Engine.Navigation;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

[Collection("selection-road")]
public sealed class WorldRoadTests : IDisposable
{
    private readonly WorldHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Play_enters_the_town_and_keys_walk_the_player_with_spaced_reports_on_the_mesh()
    {
        _h.EnterWorld();
        var player = _h.Player!;
        Assert.Equal(1, _h.World.mapManager!.map!.id);
        Assert.False(_h.Hub.loading!.IsShown);
        Assert.True(_h.World.SceneObject.ActiveSelf);
        Assert.Equal(_h.StartAt, player.Transform.Position);
        Assert.Same(player, _h.Client.players[player.CharacterId]);
        Assert.Same(_h.World.cameraRig!.Transform, _h.Hub.mainCamera!.Transform.Parent);
        Assert.Equal("Harbor Town", _h.World.SceneObject.GetComponentsInChildren<Lumora.Engine.UI.Text>().First(t => t.SceneObject.Name == "MapName").Value);

        // Hold W for a while: the joystick's orders walk the player forward, away from the camera.
        int before = _h.Session.Received.Count;
        var input = Input.Current;
        input.SetKey(Key.W, true);
        var start = player.Transform.Position;
        Assert.True(_h.Pump(() => Vector3.Distance(player.Transform.Position, start) > 3f, 5), "the player did not walk");
        // The camera looks along +z at entry, so "forward" is +z.
        var walked = player.Transform.Position - start;
        Assert.True(walked.Z > 3f && MathF.Abs(walked.X) < 0.5f, "walked " + walked);
        input.SetKey(Key.W, false);
        Assert.True(_h.Pump(() => player.animationState == AnimationStates.Idle, 3));

        var reports = _h.Session.Frames.Where(f => f.Length >= 17 && (f[^17] == MessageTypes.run || f[^17] == MessageTypes.walk)).ToList();
        Assert.NotEmpty(reports);
        var nav = _h.Host.Scene.Navigation();
        foreach (var f in reports)
        {
            var p = new Vector3(BitConverter.ToSingle(f, f.Length - 16), BitConverter.ToSingle(f, f.Length - 12), BitConverter.ToSingle(f, f.Length - 8));
            float w = BitConverter.ToSingle(f, f.Length - 4);
            Assert.True(w >= PlayerNavigation.ReportInterval - 1e-4f, "report after " + w + " s of movement");
            Assert.True(nav.SamplePosition(p, new Vector3(0.1f, 0.5f, 0.1f), out _), "report off the mesh at " + p);
        }
        Assert.True(_h.Session.Received.Count > before);
    }
}
