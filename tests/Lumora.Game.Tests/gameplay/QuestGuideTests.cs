/*
 * Builds small worlds of connected maps as JSON, puts the player on one of them and checks which
 * walking order the guide gives. The route tests run World, StandOn and Search in that order;
 * Search records each order in _orders as a point and a stopping distance. Orders for a target on
 * another map name only the first portal to walk to, in world coordinates. The tree test uses
 * PathNode alone, and the last one calls Guide with a quest.
 */
using System.Globalization;
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Navigation;
using Model;
using Xunit;

namespace Lumora.Game.Tests.Gameplay;

/// <summary>The cross-map guide on small graphs of maps, each a 20 by 20 square of walkable ground.</summary>
public sealed class QuestGuideTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend());
    private readonly InGameController _hub;
    private readonly MoveController _player;
    private readonly QuestGuide _guide;
    private readonly List<(Vector3 At, float Within)> _orders = new();
    private static readonly NavMeshData Square = NavMeshData.Create(
        new[] { new Vector3(0f, 0f, 0f), new Vector3(20f, 0f, 0f), new Vector3(20f, 0f, 20f), new Vector3(0f, 0f, 20f) },
        new[] { new[] { 0, 1, 2, 3 } });

    public QuestGuideTests()
    {
        Scene.Current = _host.Scene;
        _hub = new SceneObject(_host.Scene, "InGame").AddComponent<InGameController>();
        _hub.mapManager = _hub.SceneObject.AddComponent<MapManager>();
        _player = new SceneObject(_host.Scene, "player").AddComponent<MoveController>();
        _player.Character = new Model.Character { id = 7, level = 10 };
        _hub.moveController = _player;
        _guide = new QuestGuide { hub = _hub, meshOf = _ => Square };
    }

    public void Dispose()
    {
        _host.Dispose();
        // The database is static, so it is reset to keep these maps out of other tests.
        Database.ResetForTests();
    }

    private static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{{\"x\":{v.X},\"y\":{v.Y},\"z\":{v.Z}}}");

    /// <summary>Maps 1..n at x = 100 per id; portals as (from, to, local position); the NPC 50 stands on the maps listed.</summary>
    private void World(int maps, (int From, int To, Vector3 At)[] portals, (int Map, Vector3 At)[] npc, int lockedMap = 0)
    {
        var m = new List<string>();
        for (int id = 1; id <= maps; id++)
        {
            var ps = string.Join(",", portals.Where(p => p.From == id).Select(p => $"{{\"position\":{V(p.At)},\"map_id\":{p.To}}}"));
            var ns = string.Join(",", npc.Where(n => n.Map == id).Select(n => $"{{\"position\":{V(n.At)},\"npc_id\":50}}"));
            var req = id == lockedMap ? "[{\"type\":2,\"level\":99}]" : "[]";
            m.Add($"{{\"id\":{id},\"name\":\"M{id}\",\"position\":{V(new Vector3(100f * id, 0f, 0f))},\"portal\":[{ps}],\"npc\":[{ns}],\"mapRequirements\":{req}}}");
        }
        Database.Set(Database.Read("{\"map\":[" + string.Join(",", m) + "],\"npc\":[{\"id\":50,\"name\":\"Elder\"}]}"));
    }

    private Map Map(int id) => Database.Instance!.maps.Item((short)id)!;

    /// <summary>The player stands on <paramref name="map"/> at a local point; that map's ground is the loaded one.</summary>
    private void StandOn(int map, Vector3 local)
    {
        var m = Map(map);
        _hub.mapManager!.map = m;
        // Old ground is removed first, since a test may call this twice. It must run again after
        // each World, as it takes the map from the new database.
        _host.Scene.Navigation().RemoveAll();
        _host.Scene.Navigation().Add(Square, m.position);
        _player.Transform.Position = local + m.position;
    }

    private void Search()
    {
        var map = _hub.mapManager!.map!;
        var elder = Database.Instance!.nPCs.Item(50)!;
        // The fourth argument gives the Elder's place on a node's map, or null where the Elder
        // does not stand there. The last one records the order instead of moving the player.
        _guide.GetNearest(map, map.npc, elder, n => n.map.npc.FirstOrDefault(o => o.Found(elder))?.Founded(), (p, d) => _orders.Add((p, d)));
    }

    [Fact]
    public void On_the_same_map_the_player_goes_straight_to_the_target_and_stops_within_two_units()
    {
        World(2, [(1, 2, new(18, 0, 10)), (2, 1, new(2, 0, 10))], [(1, new Vector3(5, 0, 5)), (2, new Vector3(9, 0, 9))]);
        StandOn(1, new(10, 0, 10));
        Search();
        // Map 1 lies at x = 100, so the local (5, 0, 5) becomes 105. The stopping distance of 2
        // applies to the target itself; orders to a portal carry 0, so the player walks right up
        // to it.
        Assert.Equal([(new Vector3(105, 0, 5), 2f)], _orders);
    }

    [Fact]
    public void The_shorter_of_two_neighbour_routes_wins_and_a_tie_keeps_the_first_portal()
    {
        // Map 2's NPC is far from its return portal, map 3's is near: the route through map 3 is shorter.
        (int, int, Vector3)[] portals = [(1, 2, new(2, 0, 10)), (1, 3, new(18, 0, 10)), (2, 1, new(1, 0, 1)), (3, 1, new(1, 0, 1))];
        // Both portals are 8 units from the player. From the return portal to the Elder it is
        // about 25.5 units on map 2 and 1.4 on map 3, so the sums are about 33.5 and 9.4.
        World(3, portals, [(2, new Vector3(19, 0, 19)), (3, new Vector3(2, 0, 2))]);
        StandOn(1, new(10, 0, 10));
        Search();
        Assert.Equal([(new Vector3(118, 0, 10), 0f)], _orders);

        // The same distances on both sides: the portal listed first wins.
        _orders.Clear();
        World(3, portals, [(2, new Vector3(2, 0, 2)), (3, new Vector3(2, 0, 2))]);
        StandOn(1, new(10, 0, 10));
        Search();
        Assert.Equal([(new Vector3(102, 0, 10), 0f)], _orders);
    }

    [Fact]
    public void A_target_one_map_away_beats_a_shorter_route_two_maps_away()
    {
        // 1 -> 2 (target, far corner) and 1 -> 3 -> 4 (target next to the portal): level 1 is searched first.
        (int, int, Vector3)[] portals = [(1, 2, new(2, 0, 2)), (1, 3, new(18, 0, 18)), (2, 1, new(1, 0, 1)), (3, 1, new(1, 0, 1)), (3, 4, new(2, 0, 2)), (4, 3, new(1, 0, 1))];
        World(4, portals, [(2, new Vector3(19, 0, 19)), (4, new Vector3(1, 0, 2))]);
        // From here the route to map 2 is about 21.2 + 25.5 = 46.7 units, the one to map 4 about
        // 1.4 + 1.4 + 1 = 3.8; the second still loses for being a level deeper.
        StandOn(1, new(17, 0, 17));
        Search();
        Assert.Equal([(new Vector3(102, 0, 2), 0f)], _orders);
    }

    [Fact]
    public void A_map_the_character_may_not_enter_is_never_part_of_a_route()
    {
        (int, int, Vector3)[] portals = [(1, 2, new(2, 0, 2)), (2, 1, new(1, 0, 1)), (2, 3, new(18, 0, 18)), (3, 2, new(1, 0, 1))];
        World(3, portals, [(3, new Vector3(5, 0, 5))], lockedMap: 2);
        StandOn(1, new(10, 0, 10));
        Search();
        Assert.Empty(_orders);

        // The same world without the lock gives a route through map 2, so the lock alone emptied
        // the orders above.
        World(3, portals, [(3, new Vector3(5, 0, 5))]);
        StandOn(1, new(10, 0, 10));
        Search();
        Assert.Equal([(new Vector3(102, 0, 2), 0f)], _orders);
    }

    [Fact]
    public void A_missing_return_portal_counts_as_a_failed_leg_and_the_route_can_still_be_chosen()
    {
        // Map 2 has no portal back to map 1, so the leg from the arrival to the Elder has no
        // starting point. As the only candidate, the route is still taken.
        World(2, [(1, 2, new(2, 0, 2))], [(2, new Vector3(5, 0, 5))]);
        StandOn(1, new(10, 0, 10));
        Search();
        Assert.Equal([(new Vector3(102, 0, 2), 0f)], _orders);
    }

    [Fact]
    public void The_tree_places_each_map_once_depth_first_and_lists_a_level_in_that_order()
    {
        World(4, [(1, 2, default), (1, 3, default), (2, 4, default), (3, 4, default), (4, 1, default)], []);
        var root = new PathNode(Map(1));
        root.BuildPath(_ => true);
        // Map 4 is reached first through 2 and so is not repeated under 3, and its way back to the
        // root is dropped.
        Assert.Equal("{\"paths\":[{\"paths\":[{\"paths\":[],\"level\":2}],\"level\":1},{\"paths\":[],\"level\":1}],\"level\":0}", root.ToString());
        Assert.Equal([2, 3], root.GetLevelNodes(1).Select(n => n.map.id));
        Assert.Equal([4], root.GetLevelNodes(2).Select(n => n.map.id));
        Assert.Empty(root.GetLevelNodes(3));
    }

    [Fact]
    public void A_finished_quest_starts_no_guide()
    {
        World(1, [], [(1, new Vector3(5, 0, 5))]);
        Database.Set(Database.Read("{\"map\":[{\"id\":1,\"position\":{\"x\":100,\"y\":0,\"z\":0},\"npc\":[{\"position\":{\"x\":5,\"y\":0,\"z\":5},\"npc_id\":50}]}],"
            + "\"npc\":[{\"id\":50,\"name\":\"Elder\"}],\"quest\":[{\"id\":3,\"quests\":[{\"questType\":1,\"questTalk\":{\"npc_id\":50}}]}]}"));
        StandOn(1, new(10, 0, 10));
        // The quest has a single entry, at index 0, so step 1 lies past the end and counts as
        // finished; step 0 below starts the guide.
        var cq = new CharacterQuest { character_id = 7, quest_id = 3, step = 1 };
        _guide.Guide(cq);
        Assert.False(_guide.isGuide);
        cq.step = 0;
        _guide.Guide(cq);
        Assert.True(_guide.isGuide);
        Assert.Same(cq, _guide.characterQuest);
    }
}
