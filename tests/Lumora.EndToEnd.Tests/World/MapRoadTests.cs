using System.Numerics;
using InGame;
using Lumora.Engine.UI;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>The world map and the minimap in the town: pins, the minimap's scroll, zoom steps, tap-to-run and its refusal while casting.</summary>
public sealed class MapRoadTests : IDisposable
{
    private readonly WorldHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void The_maps_follow_the_player_and_a_tap_on_the_world_map_runs_it_there_unless_it_is_casting()
    {
        _h.EnterWorld();
        var maps = _h.World.mapManager!;
        var player = _h.Player!;
        var mini = maps.miniMap!;
        _h.Frames(2);

        // Portals to the cave, the pier and the four event venues, the town's NPCs and its two bus stops; the ferry driver is a bus NPC: no pin.
        var texts = maps.worldMap!.pins!.SceneObject.GetComponentsInChildren<Text>(true).Select(t => t.Value).OrderBy(v => v, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "Campus Green", "Ember Cave", "Last Stand", "Old Pier", "Server Farm", "Tower Yard", "[Captain Ilo]", "[Harbor Gate]", "[Harbor Square]", "[Keeper Tomas]", "[Nurse Lani]", "[Sage Mira]" }, texts);
        Assert.Equal("Harbor Town", mini.name!.Value);
        var expected = -mini.fixedZoom * new Vector2(player.Transform.Position.X - maps.computedcenterMap.X, player.Transform.Position.Z - maps.computedcenterMap.Y);
        Assert.Equal(expected, mini.view!.picture!.AnchoredPosition);

        Assert.False(maps.ChangeZoom(8f));
        Assert.True(maps.ChangeZoom(2f));
        Assert.Equal(8f, maps.zoom);
        Assert.True(maps.ChangeZoom(0.5f));

        maps.ShowWorldMap(true);
        var target = new Vector3(6f, 0f, -8f);
        var onMap = maps.math.WorldToMap(target, maps.zoom);
        Assert.True(maps.Run(onMap.X, onMap.Y));
        Assert.Equal(onMap, maps.playerDestination);
        _h.Frames(2);
        Assert.True(maps.mapPathGuide!.Shown > 0, "no path drawn");
        Assert.True(maps.marker!.SceneObject.ActiveSelf);
        // On the ground, the destination marker stands where the path ends.
        var destination = _h.World.mapIndicator!;
        Assert.True(destination.ActiveSelf);
        Assert.True(Vector3.Distance(destination.Transform.Position, player.agent!.pathEndPosition) < 0.01f);
        Assert.True(_h.Pump(() => Vector3.Distance(player.Transform.Position, target) < 1f, 10), "ran to " + player.Transform.Position);
        Assert.True(_h.Pump(() => !maps.marker.SceneObject.ActiveSelf, 2), "the path's end marker stayed");
        Assert.True(_h.Pump(() => !destination.ActiveSelf, 2), "the destination marker stayed");

        // Casting: the dialog says so and the player stays.
        player.attackAnimFinish = AttackState.Skill;
        var back = maps.math.WorldToMap(new Vector3(2f, 0f, 3f), maps.zoom);
        Assert.False(maps.Run(back.X, back.Y));
        Assert.True(_h.Hub.confirmationPanel!.IsOpen);
        Assert.Equal(Vector2.Zero, maps.playerDestination);
        Assert.False(player.agent!.hasPath);
    }
}
