/*
 * Checks that the pieces of an outfit can be copied onto a hero and follow the hero's bones.
 * Fixture builds both skeletons with Bone and the skinned pieces with Piece, then returns a
 * BoneMap of the hero. The tests pass these to OutfitStitcher and look at the objects made, the
 * bones they are bound to and, through SkinToWorld, where their vertices land. The skeletons
 * differ on purpose: the outfit has a Chest that the hero lacks, and a Tail is named that exists
 * in neither.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Rendering;
using Xunit;

namespace Lumora.Engine.Tests.Animation;

public class OutfitStitcherTests
{
    /// <summary>
    /// A quarter turn about Z: it takes +x to +y and +y to -x, so a turned offset is easy to work
    /// out by hand.
    /// </summary>
    private static readonly Quaternion Bend = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

    private static Transform Bone(Scene s, string name, Transform parent, float y)
    {
        var o = new SceneObject(s, name, parent);
        o.Transform.LocalPosition = new Vector3(0, y, 0);
        return o.Transform;
    }

    // One vertex per bone, each weighted wholly to it; bind poses from the bones' rest placement under `space`.
    private static SkinnedMeshRenderer Piece(Scene s, string name, Transform parent, Transform space, Vector3[] verts, params string[] bones)
    {
        // Vertex i is weighted to bone slot i, so `verts` and `bones` must be equally long, and
        // the single triangle needs at least three vertices.
        var smr = new SceneObject(s, name, parent).AddComponent<SkinnedMeshRenderer>();
        var mesh = new Mesh { Name = name, Vertices = verts };
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.BoneWeights = verts.Select((_, i) => new BoneWeight { Index0 = i, Weight0 = 1f }).ToArray();
        smr.SharedMesh = mesh;
        smr.BoneNames = bones;
        // Rebind has to come before the bind poses, because they are computed from the bones it
        // finds by name. A name not found under `space` leaves a null slot, which keeps the later
        // slots in line with the weights.
        smr.Rebind(space);
        mesh.BindPoses = smr.Bones.Select(b =>
        {
            if (b == null) return Matrix4x4.Identity;
            // Bone to world, then world to `space`, gives the bone's placement relative to the
            // outfit; its inverse is the bind pose. Chest rests at y 1 + 0.5 + 0.25 = 1.75, so its
            // bind pose lowers a vertex at y 1.8 to 0.05.
            var world = b.LocalToWorldMatrix * (Matrix4x4.Invert(space.LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity);
            return Matrix4x4.Invert(world, out var bind) ? bind : Matrix4x4.Identity;
        }).ToArray();
        smr.RootBone = space.Find("Armature/Hips");
        return smr;
    }

    /// <summary>
    /// A hero with Hips, Spine and Head, and an outfit whose own skeleton has a Chest between Spine and Head.
    /// Outfit children: 0 the skeleton, 1 a shirt on Spine, Chest and Tail (which neither skeleton has),
    /// 2 boots with three levels of detail, 3 a prop with nothing to stitch.
    /// </summary>
    private static (Scene, Transform hero, SceneObject outfit, BoneMap map) Fixture()
    {
        var s = new Scene();
        var hero = new SceneObject(s, "Hero").Transform;
        var hips = Bone(s, "Hips", hero, 1f);
        var spine = Bone(s, "Spine", hips, 0.5f);
        Bone(s, "Head", spine, 0.5f);

        var outfit = new SceneObject(s, "Outfit");
        // The extra "Armature" level means the same bone has different paths, "Armature/Hips" here
        // and "Hips" on the hero. Only the bone's own name can match the two.
        var arm = new SceneObject(s, "Armature", outfit.Transform).Transform;
        var oHips = Bone(s, "Hips", arm, 1f);
        var oSpine = Bone(s, "Spine", oHips, 0.5f);
        // Chest takes half of the distance between Spine and Head, so the shared bones rest at the
        // same heights on both sides: Hips 1, Spine 1.5 and Head 2.
        var chest = Bone(s, "Chest", oSpine, 0.25f);
        Bone(s, "Head", chest, 0.25f);
        Piece(s, "Shirt", outfit.Transform, outfit.Transform,
            [new(0.1f, 1.6f, 0f), new(0f, 1.8f, 0.1f), new(0.2f, 1.2f, 0f)], "Spine", "Chest", "Tail");

        var boots = new SceneObject(s, "Boots", outfit.Transform);
        // An offset and a scale that differ from the defaults, so that a holder made without
        // copying the placement would show.
        boots.Transform.LocalPosition = new Vector3(0.3f, 0f, 0f);
        boots.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var lod0 = Piece(s, "Boots_LOD0", boots.Transform, outfit.Transform, [new(0f, 0f, 0f), new(0f, 0.1f, 0f), new(0.1f, 0f, 0f)], "Hips", "Hips", "Hips");
        var lod1 = Piece(s, "Boots_LOD1", boots.Transform, outfit.Transform, [new(0f, 0f, 0f), new(0f, 0.1f, 0f), new(0.1f, 0f, 0f)], "Hips", "Hips", "Hips");
        // The last level has no renderer. It must still come through, as its transition height is
        // part of the group.
        boots.AddComponent<LodGroup>().SetLods([new Lod(0.5f, lod0), new Lod(0.1f, lod1), new Lod(0.01f)]);
        new SceneObject(s, "Prop", outfit.Transform);
        return (s, hero, outfit, new BoneMap(hero));
    }

    [Fact]
    public void Chosen_children_are_stitched_in_index_order_and_others_give_nothing()
    {
        var (_, hero, outfit, map) = Fixture();
        // Index 2 comes before 1 to show that the result follows the list. Child 3 has nothing to
        // stitch and 9 is past the last child, so both are passed over without an error or a gap.
        var made = OutfitStitcher.Stitch(outfit, hero, map, [2, 1, 3, 9])!;
        Assert.Equal(["Boots", "Shirt"], made.Select(o => o.Name));
        Assert.All(made, o => Assert.Same(hero, o.Transform.Parent));

        // The level-of-detail holder keeps the source child's placement and every level's transition height.
        var holder = made[0];
        Assert.Equal(new Vector3(0.3f, 0f, 0f), holder.Transform.LocalPosition);
        Assert.Equal(new Vector3(2f, 2f, 2f), holder.Transform.LocalScale);
        var levels = holder.GetComponent<LodGroup>()!.Lods;
        Assert.Equal([0.5f, 0.1f, 0.01f], levels.Select(l => l.ScreenRelativeTransitionHeight));
        Assert.Equal([1, 1, 0], levels.Select(l => l.Renderers.Length));
        var boot = Assert.IsType<SkinnedMeshRenderer>(levels[0].Renderers[0]);
        // The boot hangs under the new holder, yet its bones are the hero's, so the holder's
        // placement and the skinning are independent links.
        Assert.Same(holder.Transform, boot.Transform.Parent);
        Assert.Same(hero.Find("Hips"), boot.Bones[0]);

        // No outfit gives null, while an empty index list gives an empty result. An empty list
        // therefore differs from leaving the list out, which takes every child.
        Assert.Null(OutfitStitcher.Stitch(null, hero, map));
        Assert.Empty(OutfitStitcher.Stitch(outfit, hero, map, [])!);
        // Without indexes: every child in order; the skeleton and the prop give nothing.
        Assert.Equal(["Shirt", "Boots"], OutfitStitcher.Stitch(outfit, hero, map)!.Select(o => o.Name));
    }

    [Fact]
    public void Bones_bind_by_name_and_a_missing_bone_follows_its_nearest_present_ancestor()
    {
        var (_, hero, outfit, map) = Fixture();
        var missing = new List<string>();
        var shirt = Assert.Single(OutfitStitcher.Stitch(outfit, hero, map, [1], missing)!).GetComponent<SkinnedMeshRenderer>()!;
        var spine = hero.Find("Hips/Spine")!;
        // Chest is reported as missing even though Spine stands in for it, so the list tells which
        // names the hero lacks, not which slots ended up null.
        Assert.Equal(["Chest", "Tail"], missing);
        Assert.Same(spine, shirt.Bones[0]);
        Assert.Same(spine, shirt.Bones[1]); // Chest is carried by Spine
        Assert.Null(shirt.Bones[2]);        // Tail has no bone on either side
        Assert.Same(hero.Find("Hips"), shirt.RootBone);
        // The copy uses the same mesh object as the outfit. The 0.25 between Chest and Spine thus
        // has to be made up without a private mesh; if it were not, the Chest vertex would sit at
        // y 1.55 and not 1.8.
        Assert.Same(outfit.Transform.Find("Shirt")!.GetComponent<SkinnedMeshRenderer>()!.SharedMesh, shirt.SharedMesh);

        // At rest the copy sits where the outfit put it; bent, both Spine and Chest vertices turn with the Spine.
        hero.LocalPosition = new Vector3(5f, 0f, 0f);
        var (rest, _) = shirt.SkinToWorld();
        Near(new Vector3(5.1f, 1.6f, 0f), rest[0]);
        Near(new Vector3(5f, 1.8f, 0.1f), rest[1]);
        Near(new Vector3(5.2f, 1.2f, 0f), rest[2]);

        spine.LocalRotation = Bend;
        var (bent, _) = shirt.SkinToWorld();
        // The Spine's world position: x 5 from the hero, y 1 + 0.5. The Chest vertex is (0, 0.3,
        // 0.1) from it, which the bend turns into (-0.3, 0, 0.1), so it lands at (4.7, 1.5, 0.1).
        var pivot = new Vector3(5f, 1.5f, 0f);
        Near(pivot + Vector3.Transform(new Vector3(0.1f, 0.1f, 0f), Bend), bent[0]);
        Near(pivot + Vector3.Transform(new Vector3(0f, 0.3f, 0.1f), Bend), bent[1]);
        Near(new Vector3(5.2f, 1.2f, 0f), bent[2]); // the boneless vertex keeps to the renderer
    }

    [Fact]
    public void A_missing_root_bone_falls_back_to_the_parent_and_add_child_copies_placement()
    {
        var s = new Scene();
        var hero = new SceneObject(s, "Hero").Transform;
        var outfit = new SceneObject(s, "Outfit");
        var piece = new SceneObject(s, "Cape", outfit.Transform).AddComponent<SkinnedMeshRenderer>();
        // The root bone exists only on the outfit's side and the hero has no bones at all, so
        // there is neither a match nor an ancestor to fall back on, only the parent.
        piece.RootBone = new SceneObject(s, "CapeRoot", outfit.Transform).Transform;
        var copy = OutfitStitcher.StitchRenderer(piece, hero, new BoneMap(hero));
        Assert.Same(hero, copy.RootBone);

        var src = new SceneObject(s, "Holder", outfit.Transform);
        src.Transform.LocalPosition = new Vector3(1, 2, 3);
        src.Transform.LocalRotation = Bend;
        var made = OutfitStitcher.AddChild(src, hero);
        Assert.Equal("Holder", made.Name);
        Assert.Same(hero, made.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), made.Transform.LocalPosition);
        Assert.True(Quaternion.Dot(Bend, made.Transform.LocalRotation) > 0.9999f);
        // At most one component may be on the new object, so AddChild copies the name and
        // placement but not what the source carries.
        Assert.Empty(made.Components.Skip(1));
    }

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
