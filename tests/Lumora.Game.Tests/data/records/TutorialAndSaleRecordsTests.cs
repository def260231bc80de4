/*
 * Reads a shared JSON document, or a small one of its own, and checks links, prices and cached
 * values on the records. Each test first makes a TestEnv and keeps it until its end, then installs
 * its database with Database.Set and reads it back through Database.Instance. The records are
 * changed in place in some tests, so each one reads the document afresh.
 */
using Xunit;

namespace Lumora.Game.Tests.Data.Records;

/// <summary>The tutorial, narrator, sale, rank and school records: their lookups, post-load steps and JSON.</summary>
public class TutorialAndSaleRecordsTests
{
    /// <summary>
    /// Some ids are missing on purpose: sale 1 names item 77 and tutorial 1 goes on to tutorial 9.
    /// Sale 4 has null for its list.
    /// </summary>
    private const string Doc = """
        {"coinEquipment":[{"id":1,"price":130},{"id":2,"price":50},{"id":3,"price":999}],
         "saleEquipment":[{"id":1,"percentage":25,"CoinEquipment_ids":[1,77]},{"id":2,"percentage":100,"CoinEquipment_ids":[2]},
                          {"id":3,"percentage":0,"CoinEquipment_ids":[3]},{"id":4,"percentage":10,"CoinEquipment_ids":null}],
         "mmrDetails":[{"description":"Bronze","maxRank":1000}],
         "school":[{"id":1,"Scolor":"3366CC"},{"id":2,"Scolor":"not a colour"}],
         "narrator":[{"id":1,"name":"Guide","dgameObject":{"assetPath":"narrators/guide.glb"}}],
         "tutorial":[{"id":1,"next_id":9,"stories":[{"name":"A","narratorId":1,"narratorPosition":2,"action":3,"resolution_tutorial_id":2,
                        "elements":[{"id":"Backpack","isChild":true,"child":{"index":2,"isLastIndex":true}}]}]},
                     {"id":2,"next_id":0}]}
        """;

    [Fact]
    public void A_sale_prices_its_entries_and_passes_over_an_id_the_shop_lacks()
    {
        using var env = new TestEnv();
        Database.Set(Database.Read(Doc));
        var db = Database.Instance!;
        // 25 percent off 130 is 97.5, cut to 97. A sale of 100 percent gives 0, and one of 0
        // percent leaves the price at 999.
        Assert.Equal(97, db.coinEquipments.Item(1)!.salePrice);
        Assert.Equal(0, db.coinEquipments.Item(2)!.salePrice);
        Assert.Equal(999, db.coinEquipments.Item(3)!.salePrice);
        Assert.Single(db.saleEquipments.Item(1)!.CoinEquipments);
        Assert.Empty(db.saleEquipments.Item(4)!.CoinEquipments);
        var tier = db.mmrDetails[0];
        // maxRank belongs to the tier: 1000 is inside and 1001 is not.
        Assert.True(tier.IsRankInbound(1000));
        Assert.False(tier.IsRankInbound(1001));
    }

    [Fact]
    public void Tutorial_links_resolve_by_id_and_a_missing_one_is_none()
    {
        using var env = new TestEnv();
        Database.Set(Database.Read(Doc));
        var db = Database.Instance!;
        var first = db.tutorials.Item(1)!;
        // Next id 9 has no record and tutorial 2 has 0; both read as null, so a chain ends there.
        Assert.Null(first.next);
        Assert.Null(db.tutorials.Item(2)!.next);
        var step = first.stories[0];
        Assert.Equal(("Guide", PositionEnum.Left, NarratorActionEnum.Character), (step.narrator!.name, step.narratorPosition, step.action));
        Assert.Same(db.tutorials.Item(2), step.resolutionTutorial);
        Assert.Equal("narrators/guide.glb", step.narrator.dgameObject.AssetPath);
        // An element's path is written only where there is one.
        var json = LumoraJson.Serialize(step.elements[0]);
        Assert.Contains("\"isLastIndex\":true", json, StringComparison.Ordinal);
        // The quotes in the pattern keep isChild from matching, so the count is of the child
        // member alone.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(json, "\"child\""));
        // The child object is still set on the element, so the flag alone decides whether it is
        // written.
        step.elements[0].isChild = false;
        Assert.DoesNotContain("\"child\"", LumoraJson.Serialize(step.elements[0]), StringComparison.Ordinal);
    }

    [Fact]
    public void A_school_colour_is_parsed_once_and_a_bad_one_gives_the_same_colour_every_time()
    {
        using var env = new TestEnv();
        Database.Set(Database.Read(Doc));
        var db = Database.Instance!;
        Assert.Equal(Engine.Rendering.Color.FromBytes(0x33, 0x66, 0xCC), db.schools.Item(1)!.Color);
        var bad = db.schools.Item(2)!;
        // The test pins no particular colour for bad text, only that the first read is kept after
        // Scolor becomes valid.
        var first = bad.Color;
        bad.Scolor = "FF0000";
        Assert.Equal(first, bad.Color);
    }

    [Fact]
    public void A_school_s_mark_material_carries_its_icon_and_a_school_without_an_icon_has_none()
    {
        using var env = new TestEnv();
        var png = Lumora.ContentBuilder.Png.Encode(4, 4, (_, _) => (10, 20, 30, 255));
        using var bundle = Engine.Assets.BundleArchive.Open(Engine.Assets.BundleArchive.Write(new[] { ("ui/schools/icon1.png", Engine.Assets.BundleAssetKind.Texture, png) }), "schools");
        // The bundle is registered before the icon and material are read, since the icon's path is
        // looked up among the registered bundles.
        Engine.Assets.AssetBundles.Register(bundle);
        Database.Set(Database.Read("""{"school":[{"id":1,"dIcon":{"assetPath":"ui/schools/icon1.png"}},{"id":2}]}"""));
        var school = Database.Instance!.schools.Item(1)!;
        var material = school.material!;
        Assert.Equal(School.MarkShader, material.Shader.Name);
        Assert.Same(school.icon!.Texture, material.MainTexture);
        // A second read must return the same material, not build another one.
        Assert.Same(material, school.material);
        Assert.Null(Database.Instance.schools.Item(2)!.material);
    }
}
