using System.Numerics;
using Lumora.ContentBuilder;
using Lumora.Engine.Assets;
using Lumora.Engine.Physics;
using Lumora.Engine.Rendering;
using Lumora.Game;
using Xunit;
using Xunit.Abstractions;

namespace Lumora.Game.Tests.Records;

/// <summary>What the sample world looks like, checked where it matters to the game: the drawn map lies on its colliders.</summary>
public class SampleLooksTests(ITestOutputHelper output)
{
    private static Bounds BoundsOf(GltfModel model, string node)
    {
        var n = model.Nodes.Single(x => x.Name == node);
        return model.Meshes[n.Mesh].Bounds;
    }

    public static TheoryData<int, string, string, float> Footprints => new()
    {
        // map, collider box, the drawn part on it (the box itself, or its stand-in), how far its sides may differ
        { 1, "QuarterWallSouth", "QuarterWallSouth", 0.01f },
        { 1, "Plaza", "Plaza", 0.01f },
        { 1, "CrateA", "CrateA", 0.01f },
        { 1, "HouseA", "HouseAWalls", 0.1f },
        { 1, "HouseE", "HouseEWalls", 0.1f },
        { 2, "Ledge", "Ledge", 0.01f },
        { 2, "RockC", "RockC", 0.8f }, // a rough boulder bulges past its box's faces
    };

    [Theory]
    [MemberData(nameof(Footprints))]
    public void The_drawn_map_stands_where_its_colliders_are(int id, string box, string drawn, float slack)
    {
        var map = SampleMaps.All().Single(m => m.Id == id);
        // The importer mirrors glTF's x into the engine's space: the model must come out in map space all the same.
        var model = GltfImporter.Import(map.Model(), map.Name);
        var collider = map.Colliders().boxes.Single(b => b.name == box);
        var bounds = BoundsOf(model, drawn);
        var centre = new Vector3(collider.center[0], collider.center[1], collider.center[2]);
        Assert.True(MathF.Abs(bounds.Center.X - centre.X) < 0.3f && MathF.Abs(bounds.Center.Z - centre.Z) < 0.3f,
            $"{drawn} is drawn round {bounds.Center}, its collider stands at {centre}");
        Assert.Equal(collider.size[0] / 2f, bounds.Extents.X, slack);
        Assert.Equal(collider.size[2] / 2f, bounds.Extents.Z, slack);
    }

    [Fact]
    public void Seen_only_decor_adds_no_collider_and_repeated_props_share_one_mesh()
    {
        var town = SampleMaps.Town();
        var colliders = town.Colliders();
        Assert.DoesNotContain(colliders.boxes, b => b.name is "Ground" or "Sky" or "Paths" || b.name!.StartsWith("Oak", StringComparison.Ordinal));
        Assert.Single(colliders.meshes);

        var model = GltfImporter.Import(town.Model(), town.Name);
        var trees = model.Nodes.Where(n => n.Name.StartsWith("Oak", StringComparison.Ordinal)).ToList();
        Assert.True(trees.Count > 4);
        Assert.Single(trees.Select(n => n.Mesh).Distinct());

        // For the notes on frame budgets: triangles drawn per map and per figure, meshes drawn per map.
        foreach (var (name, glb) in new[] { ("town", town.Model()), ("cave", SampleMaps.Cave().Model()), ("male", SampleCharacters.Body(GenderType.male)), ("hair", SampleCharacters.Hair(GenderType.male, 0)) })
        {
            var m = GltfImporter.Import(glb, name);
            int drawn = m.Nodes.Where(n => n.Mesh >= 0).Sum(n => m.Meshes[n.Mesh].Triangles.Length / 3);
            output.WriteLine($"{name}: {drawn} triangles in {m.Nodes.Count(n => n.Mesh >= 0)} mesh nodes, {m.Meshes.Count} meshes");
        }
    }

    [Fact]
    public void Textures_reach_the_materials_of_figures_and_maps()
    {
        var body = GltfImporter.Import(SampleCharacters.Body(GenderType.female), "Character");
        Assert.NotNull(body.Materials.Single(m => m.Name == "Clothes").MainTexture);
        var face = body.Materials.Single(m => m.Name == "Eyes");
        Assert.NotNull(face.MainTexture);
        Assert.Equal(BlendMode.Cutout, face.Shader.Blend); // the skin shows round the painted eyes
        // The skin stays untextured: the face style's material gives its tone.
        Assert.Null(body.Materials.Single(m => m.Name == "Skin").MainTexture);

        var town = GltfImporter.Import(SampleMaps.Town().Model(), "Town");
        var grass = town.Materials.Single(m => m.Name == "Grass").MainTexture!;
        Assert.True(grass.MipMaps, "ground repeated into the distance needs mip levels");
        Assert.Equal(TextureWrapMode.Repeat, grass.WrapMode);
        Assert.Equal(ShaderLighting.Unlit, town.Materials.Single(m => m.Name == "Sky").Shader.Lighting);
    }

    [Fact]
    public void The_character_bundle_is_the_same_every_time()
        => Assert.Equal(SampleCharacterBundles.Bundle(), SampleCharacterBundles.Bundle());
}
