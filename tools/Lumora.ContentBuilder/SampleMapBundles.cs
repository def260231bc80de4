/*
 * Builds each sample map's model, navigation mesh and colliders from the same parts, and packs the
 * results into one archive paired with its bundle name.
 */
using Lumora.Engine.Assets;

namespace Lumora.ContentBuilder;

/// <summary>The bundle of the sample maps: per map its model, navigation mesh and colliders.</summary>
public static class SampleMapBundles
{
    public const string Maps = "maps";

    public static (string Name, byte[] Data) Build() => (Maps, Bundle());

    public static byte[] Bundle()
    {
        var assets = new List<(string, BundleAssetKind, byte[])>();
        foreach (var map in SampleMaps.All())
        {
            // Paths come from the map's id alone, so ids must differ: id 1 gives maps/map1.glb,
            // maps/map1.nav and maps/map1.colliders.
            assets.Add((map.ModelPath, BundleAssetKind.Model, map.Model()));
            // Parts hidden from the model still count here and in the colliders; decor doesn't.
            assets.Add((map.NavigationPath, BundleAssetKind.Navigation, map.BuildNavigation(SampleMaps.Navigation).ToBytes()));
            assets.Add((map.CollidersPath, BundleAssetKind.Json, System.Text.Encoding.UTF8.GetBytes(map.Colliders().ToJson())));
        }
        return BundleArchive.Write(assets);
    }
}
