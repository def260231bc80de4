using System.Numerics;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Assets;
using Lumora.Engine.Rendering;
using Lumora.Game;
using Xunit;

namespace Lumora.Game.Tests.Records;

/// <summary>The coarse body for distant figures: the same figure on the same skeleton, cheaper, and chosen by distance in the crowd.</summary>
public class FarBodyTests
{
    [Theory]
    [InlineData(GenderType.male)]
    [InlineData(GenderType.female)]
    public void The_far_body_is_the_same_figure_on_the_whole_skeleton_with_fewer_triangles(GenderType gender)
    {
        var model = GltfImporter.Import(SampleCharacters.Body(gender, far: true), "Body");
        var near = GltfImporter.Import(SampleCharacters.Body(gender), "Body");
        var farNode = model.Nodes.Single(n => n.Name == SampleCharacters.FarBodyNames[0]);
        Assert.Equal(SampleCharacters.BoneNames, model.Skins[farNode.Skin].JointNames);
        // Same materials as the full pieces, so dyes and the face style's skin tone reach it too.
        var names = model.MeshMaterials[farNode.Mesh].Select(m => m.Name).ToHashSet();
        Assert.Equal(new HashSet<string> { "Clothes", "Trousers", "Boots", "Skin", InGame.FarBody.HairMaterial, InGame.FarBody.LongHairMaterial }, names);

        int Triangles(Mesh m) => Enumerable.Range(0, m.SubMeshCount).Sum(i => m.GetTriangles(i).Length / 3);
        int nearTriangles = near.Nodes.Where(n => n.Mesh >= 0 && n.Name != "Face").Sum(n => Triangles(near.Meshes[n.Mesh]));
        int farTriangles = Triangles(model.Meshes[farNode.Mesh]);
        Assert.True(farTriangles * 2 < nearTriangles, $"far {farTriangles} triangles against {nearTriangles}");

        // It stands where the full figure stands: feet on the ground, head at the same height, the same width.
        var box = model.Meshes[farNode.Mesh].Bounds;
        var full = near.Meshes[near.Nodes.Single(n => n.Name == "Skin").Mesh].Bounds; // head and hands
        Assert.InRange(box.Center.Y - box.Extents.Y, -0.05f, 0.05f);
        Assert.InRange(box.Center.Y + box.Extents.Y - (full.Center.Y + full.Extents.Y), -0.03f, 0.01f);
        Assert.InRange(box.Extents.X - full.Extents.X, -0.03f, 0.03f);
        // The near model loaded on its own carries no far body (the selection screen's figures).
        Assert.DoesNotContain(near.Nodes, n => SampleCharacters.FarBodyNames.Contains(n.Name));
    }

    [Fact]
    public void Crowd_draws_near_fighters_in_full_and_distant_ones_coarse()
    {
        var scene = new Scene();
        var crowd = SampleCrowd.Build(scene, 200);
        var first = crowd.Fighters[10].GetComponent<LodGroup>()!; // front row, middle
        Assert.Equal(0, first.CurrentLevel(crowd.Camera));
        Assert.Equal(1, crowd.Fighters[190].GetComponent<LodGroup>()!.CurrentLevel(crowd.Camera)); // back row
        // Every renderer drawn belongs to exactly one level; far, the coarse body painted in one piece stands in for it.
        var renderers = crowd.Fighters[10].GetComponentsInChildren<Renderer>();
        Assert.All(renderers.Where(r => r.Enabled), r => Assert.Single(first.Lods, l => l.Renderers.Contains(r)));
        Assert.Equal(InGame.FarPaint.NodeName, Assert.Single(first.Lods[1].Renderers).SceneObject.Name);
    }
}
