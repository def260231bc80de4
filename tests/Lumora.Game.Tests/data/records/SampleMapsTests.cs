/*
 * Checks the sample maps against the records that place things on them. The first test reads the
 * built database, opens the map bundle and sets up a scene per map, then asks navigation for a
 * path to each recorded place and physics for the ground beneath it. The others build the bundle
 * twice to compare hashes, and walk the town's own mesh in a bare NavigationWorld, with no scene
 * or records.
 */
using System.Numerics;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Assets;
using Lumora.Engine.Navigation;
using Lumora.Engine.Physics;
using Model;
using Xunit;
using Xunit.Abstractions;

namespace Lumora.Game.Tests.Records;

public class SampleMapsTests(ITestOutputHelper output) : RecordsTest
{
    [Fact]
    public void Every_place_the_records_name_can_be_walked_to_and_stood_on()
    {
        var db = Database.Read(DatabaseDocument.Build());
        Database.Set(db);
        using var bundle = BundleArchive.Open(SampleMapBundles.Bundle(), SampleMapBundles.Maps);
        foreach (var id in new short[] { 1, 2 })
        {
            var map = db.maps.Item(id)!;
            var nav = Assert.IsType<NavMeshData>(bundle.Load(map.dnavMeshData.AssetPath!, typeof(object)));
            var colliders = Assert.IsType<ColliderSet>(bundle.Load("maps/map" + id + ".colliders", typeof(ColliderSet)));
            Assert.NotNull(bundle.Load(map.dgo.AssetPath!, typeof(ITemplate)));
            output.WriteLine($"map {id}: {nav.PolygonCount} polygons, {nav.Vertices.Length} vertices");

            // A scene per map keeps the other map's mesh and colliders out of the answers.
            var scene = new Scene();
            scene.Navigation().Add(nav, map.position);
            var root = new SceneObject(scene, "map");
            root.Transform.Position = map.position;
            colliders.Instantiate(root.Transform);
            scene.Physics().SyncTransforms();

            // Portal, npc and mob positions are relative to the map, but spawnVendor is a world
            // position, so the map's position is taken off it to bring the whole list into one
            // frame.
            var places = map.portal.Select(p => p.position)
                .Concat(map.npc.Select(n => n.position))
                .Concat(map.spawnMobs.SelectMany(s => s.positions))
                .Append(map.spawnVendor - map.position)
                .ToList();
            var path = new NavPath();
            var from = map.position + places[0];
            foreach (var local in places)
            {
                var at = map.position + local;
                Assert.Equal(NavPathStatus.Complete, scene.Navigation().CalculatePath(from, at, path));
                Assert.True(Vector3.Distance(path.End, at) < 0.01f, $"map {id}: {local} is not on the mesh");
                // The ground under every place is hit from above, and the navigation mesh lies on it.
                Assert.True(scene.Physics().Raycast(new Ray(at + new Vector3(0, 50, 0), -Vector3.UnitY), out var hit));
                // The expected height is the map's own Y, not the place's, compared to two
                // decimals, so a place on raised ground would fail here.
                Assert.Equal(map.position.Y, hit.Point.Y, 2);
            }
        }
    }

    [Fact]
    public void The_map_bundle_is_the_same_every_time()
        => Assert.Equal(BundleCache.ContentHash(SampleMapBundles.Bundle()), BundleCache.ContentHash(SampleMapBundles.Bundle()));

    [Fact]
    public void The_town_walls_its_quarter_off_but_for_the_doorway_and_its_plaza_is_reached_by_the_ramp()
    {
        var world = new NavigationWorld();
        world.Add(SampleMaps.Town().BuildNavigation(SampleMaps.Navigation), Vector3.Zero);
        var path = new NavPath();
        // Both ends lie at z -24, the edge of the doorway, so the straight line would touch the
        // post and the path has to bend into the opening.
        Assert.Equal(NavPathStatus.Complete, world.CalculatePath(new Vector3(-30, 0, -24), new Vector3(-10, 0, -24), path));
        // Through the door at x -20, z -24..-20, held half a unit off its posts.
        Assert.Contains(path.Corners.ToArray(), c => MathF.Abs(c.X + 20) <= 0.51f && c.Z >= -23.6f && c.Z <= -20.4f);
        // The route climbs from height 0 to the plaza at 2; the corner limit below shows that it
        // never goes higher on the way.
        Assert.Equal(NavPathStatus.Complete, world.CalculatePath(new Vector3(0, 0, 0), new Vector3(28, 2, -26), path));
        Assert.Equal(2, path.End.Y, 2);
        Assert.All(path.Corners.ToArray(), c => Assert.True(c.Y <= 2.01f));
        // The tops of walls and houses are not walkable.
        Assert.False(world.SamplePosition(new Vector3(-32, 4, -32), new Vector3(1, 0.5f, 1), out _));
    }
}
