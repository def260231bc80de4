/*
 * Loads the built sample document and the interface bundle the way the game would, then checks
 * that buffs, their art and the maps' buff references fit together. The database is installed
 * first, and the bundle must be registered before thumbnails or auras are read, since those come
 * from it.
 */
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Assets;
using Lumora.Engine.Rendering;
using Xunit;

namespace Lumora.Game.Tests.Records;

/// <summary>The sample buffs as the game reads them: records, zones and map buffs, and the icons and auras in the interface bundle.</summary>
public sealed class SampleBuffsTests : RecordsTest
{
    [Fact]
    public void Every_sample_buff_installs_with_its_icon_and_the_visible_ones_with_an_aura_of_two_parts()
    {
        var db = Database.Read(new MemoryStream(DatabaseDocument.BuildUtf8()));
        Database.Set(db);
        // Held open until the test ends, as the loop and the aura below load assets from it.
        using var bundle = BundleArchive.Open(SampleBundles.InterfaceBundle(), SampleBundles.Interface);
        AssetBundles.Register(bundle);

        Assert.Same(db.buffs.Item(SampleBuffs.Burn), Buff.ElementBuffs[ElementType.Fire]);
        Assert.Same(db.buffs.Item(SampleBuffs.Chill), Buff.ElementBuffs[ElementType.Ice]);
        foreach (var buff in db.buffs.All)
        {
            Assert.NotNull(buff.thumbnail);
            Assert.Equal(3, buff.buffLevels.Count);
        }
        Assert.Equal(5, db.buffs.Item(SampleBuffs.Vigor)!.Level(0)!.enhance.damage);
        Assert.Equal(15f, db.buffs.Item(SampleBuffs.Renew)!.Level(0)!.heal.health);
        Assert.Equal(Model.PlayerStatus.Invisible, db.buffs.Item(SampleBuffs.Shroud)!.playerStatus);

        var aura = db.buffs.Item(SampleBuffs.Haste)!.buffEffect;
        Assert.NotNull(aura);
        // Hush has no aura, so a null effect is valid data and callers have to allow for it.
        Assert.Null(db.buffs.Item(SampleBuffs.Hush)!.buffEffect);
        var o = aura!.Instantiate(new SceneObject(Env.Scene, "Fighter").Transform);
        var names = o.GetComponentsInChildren<MeshRenderer>().Select(r => r.SceneObject.Name).ToHashSet();
        // Only these two parts are required; further renderers under the aura do not fail the
        // test.
        Assert.Superset(new HashSet<string> { "Motes", "Halo" }, names);
    }

    [Fact]
    public void Both_maps_carry_buff_zones_and_map_buffs_that_resolve()
    {
        var db = Database.Read(new MemoryStream(DatabaseDocument.BuildUtf8()));
        Database.Set(db);
        foreach (short id in new short[] { 1, 2 })
        {
            var map = db.maps.Item(id)!;
            var zone = Assert.Single(map.BuffMaps);
            Assert.All(zone.buff_ids, b => Assert.NotNull(db.buffs.Item(b)));
            Assert.All(map.buffs, Assert.NotNull);
            // The check above passes on an empty list, so this one is needed to prove the map has
            // buffs at all.
            Assert.NotEmpty(map.buffs);
        }
    }
}
