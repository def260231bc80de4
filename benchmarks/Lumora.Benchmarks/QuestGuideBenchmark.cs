using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using InGame;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Navigation;
using Lumora.Game;

namespace Lumora.Benchmarks;

/// <summary>
/// The quest guide's route search over a chain of ten maps, each walkable like the sample town, with the
/// target at the far end: the whole tree, nine levels, every leg measured on its map's own mesh.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class QuestGuideBenchmark
{
    private const int Maps = 10;
    private EngineHost _host = null!;
    private QuestGuide _guide = null!;
    private Map _first = null!;
    private Lumora.Game.NPC _target = null!;
    private int _orders;

    [GlobalSetup]
    public void Setup()
    {
        var mesh = SampleMaps.Town().BuildNavigation(SampleMaps.Navigation);
        // Portal spots far apart on the town's ground: one end of each map leads back, the other on.
        Vector3 back = mesh.Centroid(0), on = back;
        for (int i = 1; i < mesh.PolygonCount; i++)
        {
            var c = mesh.Centroid(i);
            if (Vector3.Distance(c, back) > Vector3.Distance(on, back)) on = c;
        }
        static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{{\"x\":{v.X},\"y\":{v.Y},\"z\":{v.Z}}}");
        var maps = new List<string>();
        for (int id = 1; id <= Maps; id++)
        {
            var portals = new List<string>();
            if (id > 1) portals.Add($"{{\"position\":{V(back)},\"map_id\":{id - 1}}}");
            if (id < Maps) portals.Add($"{{\"position\":{V(on)},\"map_id\":{id + 1}}}");
            var npc = id == Maps ? $"{{\"position\":{V(on)},\"npc_id\":50}}" : "";
            maps.Add($"{{\"id\":{id},\"position\":{V(new Vector3(1000f * id, 0f, 0f))},\"portal\":[{string.Join(",", portals)}],\"npc\":[{npc}]}}");
        }
        _host = new EngineHost(new HeadlessBackend());
        Scene.Current = _host.Scene;
        Database.Set(Database.Read("{\"map\":[" + string.Join(",", maps) + "],\"npc\":[{\"id\":50,\"name\":\"Elder\"}]}"));
        _first = Database.Instance!.maps.Item(1)!;
        _target = Database.Instance.nPCs.Item(50)!;

        var hub = new SceneObject(_host.Scene, "InGame").AddComponent<InGameController>();
        hub.mapManager = hub.SceneObject.AddComponent<MapManager>();
        hub.mapManager.map = _first;
        var player = new SceneObject(_host.Scene, "player").AddComponent<MoveController>();
        player.Character = new Model.Character { id = 1, level = 10 };
        player.Transform.Position = back + _first.position;
        hub.moveController = player;
        _host.Scene.Navigation().Add(mesh, _first.position);
        _guide = new QuestGuide { hub = hub, meshOf = _ => mesh };
        // A search whose legs all failed would measure nothing worth timing.
        float leg = _guide.CalculateDistance(back, on, _first);
        if (leg >= QuestGuide.FailedCost) throw new InvalidOperationException("no path across the sample town");
        Console.WriteLine("one leg across the town: " + leg.ToString("0.0", CultureInfo.InvariantCulture) + " units");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int RouteOverTenMaps()
    {
        _guide.GetNearest(_first, _first.npc, _target, n => n.map.npc is { Count: > 0 } l && l[0].Found(_target) ? l[0].Founded() : null,
            (_, _) => _orders++);
        return _orders;
    }
}
