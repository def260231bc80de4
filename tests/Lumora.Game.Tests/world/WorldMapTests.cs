using System.Numerics;
using InGame;
using Lumora.ContentBuilder;
using Xunit;

namespace Lumora.Game.Tests.World;

/// <summary>World-map coordinates both ways, zoom steps, the arrow, pins and party captions.</summary>
public class WorldMapTests
{
    // The game state this class's tests write lives on their own scene.
    private readonly Lumora.Engine.Scene _gameScene = Lumora.Tests.TestScene.Enter();

    // A mesh centred on (10, 20) of a map placed at (2000, 0, 0).
    private static readonly WorldMapMath Cave = new(new Vector2(10f, 20f), new Vector2(2010f, 20f), new Vector2(80f, 60f));

    [Theory]
    [InlineData(2010f, 20f, 4f, 0f, 0f)]      // the mesh's centre is the picture's centre
    [InlineData(2015f, 18f, 4f, 20f, -8f)]    // x right, z up on the picture
    [InlineData(1970f, 50f, 2f, -80f, 60f)]
    public void World_points_go_onto_the_picture_and_back(float x, float z, float zoom, float px, float py)
    {
        var on = Cave.WorldToMap(new Vector3(x, 123f, z), zoom);
        Assert.Equal(new Vector2(px, py), on);
        Assert.Equal(new Vector2(x, z), Cave.MapToWorld(on, zoom));
    }

    [Fact]
    public void Map_local_points_are_measured_from_the_local_centre()
    {
        // A portal at local (-30, 0, 0) of the cave is the same spot as world (1970, 0, 0).
        Assert.Equal(Cave.WorldToMap(new Vector3(1970f, 0f, 0f), 4f), Cave.LocalToMap(new Vector3(-30f, 0f, 0f), 4f));
    }

    [Theory]
    [InlineData(0.25f, 4f)] // zoom 1: refused
    [InlineData(8f, 4f)]    // zoom 32: refused
    [InlineData(0.5f, 2f)]
    [InlineData(2f, 8f)]
    [InlineData(float.NaN, 4f)]
    public void Zoom_steps_stay_strictly_between_1_and_32(float multiplier, float zoom)
        => Assert.Equal(zoom, WorldMapMath.Zoomed(4f, multiplier));

    [Theory]
    [InlineData(0f, -180f)]
    [InlineData(90f, -270f)]
    [InlineData(-90f, -450f)]  // taken in [0, 360) first
    [InlineData(360f, -180f)]
    public void The_arrow_turns_against_the_yaw(float yaw, float angle) => Assert.Equal(angle, WorldMapMath.ArrowAngle(yaw));

    [Fact]
    public void Pins_skip_bus_drivers_and_show_game_master_npcs_only_to_game_masters()
    {
        Database.Set(Database.Read(DatabaseDocument.Build()));
        var town = Database.Instance!.maps.Item(1)!;
        town.npc.Add(new NPCMap { npc_id = 5 }); // deleted: never pinned
        var gmNpc = new NPC { id = 50, name = "Warden", npcType = NPCType.Gm };
        Database.Instance.nPCs.Add(gmNpc);
        town.npc.Add(new NPCMap { npc_id = 50, position = new Vector3(1f, 0f, 1f) });
        // A type that combines members is compared whole: it is neither a game master's nor a bus driver's.
        Database.Instance.nPCs.Add(new NPC { id = 51, name = "Clerk", npcType = NPCType.Gm | NPCType.Bus });
        town.npc.Add(new NPCMap { npc_id = 51 });
        string Names(bool gm) => string.Join(",", WorldMapMath.PinnedNpcs(town, gm).Select(p => p.npc!.name));
        Assert.Equal("Captain Ilo,Sage Mira,Nurse Lani,Keeper Tomas,Clerk", Names(false)); // the ferry driver is a bus NPC
        Assert.Equal("Captain Ilo,Sage Mira,Nurse Lani,Keeper Tomas,Warden,Clerk", Names(true));
        Assert.Equal("[Captain Ilo]", WorldMapMath.PinCaption("Captain Ilo"));
    }

    [Fact]
    public void Party_markers_are_P_then_their_place() =>
        Assert.Equal(new[] { "P", "2", "3" }, Enumerable.Range(0, 3).Select(WorldMapMath.PartyCaption));
}
