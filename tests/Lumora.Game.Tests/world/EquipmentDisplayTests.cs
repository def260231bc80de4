/*
 * Dresses sample player models and checks which pieces, materials and levels of detail result. The
 * constructor sets the current scene, the database, the bodies and the gear, all static, and
 * Dispose takes the bundles out again. Dressed binds a record to a model, which puts its items on,
 * and hands back the fighter with its DefaultItem; tests then change items with Equiping, UnEquip
 * or ReEquipDefault. Costumes and ordinary items sit in separate tables with the same slots, and
 * the bare body parts show only where neither covers them. Removed objects are checked for IsAlive
 * after a host step.
 */
using System.Numerics;
using InGame;
using Character = InGame.Character;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Assets;
using Lumora.Engine.Hosting;
using Lumora.Engine.Rendering;
using Model;
using Xunit;

namespace Lumora.Game.Tests.World;

/// <summary>What a player model wears, on the sample database, bodies and gear bundle.</summary>
public sealed class EquipmentDisplayTests : IDisposable
{
    /// <summary>
    /// Ids of rows in the sample database, so they have to follow it when it changes.
    /// </summary>
    private const short Sword = 1, Shirt = 2, Shoes = 3, Pants = 4, Hat = 6, Wings = 7, Scooter = 10, Pup = 11, Robe = 13;

    private readonly EngineHost _host = new(new HeadlessBackend(new SteppedTimeSource()));
    private readonly SampleCharacterBundle _bodies = new();
    private readonly BundleArchive _gear = BundleArchive.Open(SampleGear.Bundle(), SampleGear.BundleName);

    /// <summary>
    /// All of this must be in place before Dressed is called, as the model and its gear are made
    /// from it.
    /// </summary>
    public EquipmentDisplayTests()
    {
        Scene.Current = _host.Scene;
        Database.Set(Database.Read(DatabaseDocument.Build()));
        AssetBundles.Register(_bodies);
        AssetBundles.Register(_gear);
    }

    public void Dispose()
    {
        // Unregistered before the archive is disposed, so the static registry does not point at a
        // closed one.
        AssetBundles.Unregister(_gear);
        AssetBundles.Unregister(_bodies);
        _gear.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Used for hats, wings, vehicles and pets as well as armour: the slot an item ends up in
    /// follows from its id and not from this record's type.
    /// </summary>
    private static CharacterEquipment Worn(short id, byte level = 0) => new CharacterEquipmentArmor { equipment_id = id, isEquiped = true, level = level };

    private static CharacterEquipmentWeapon Blade(byte level = 0, ElementType element = ElementType.None, byte elementLevel = 0) =>
        new() { equipment_id = Sword, isEquiped = true, level = level, element = element, elementLevel = elementLevel };

    /// <summary>A sample knight of school 1 wearing <paramref name="worn"/>, dressed by binding its record.</summary>
    private (MoveController Fighter, DefaultItem Items) Dressed(params CharacterEquipment[] worn)
    {
        // Filled in before it is bound below, because binding reads the items, school and hair
        // from it.
        var record = new Model.Character { id = 7, name = "K", hero_id = 1, gender_id = 0, school_id = 1, hairStyleId = 1 };
        record.equipments = worn.ToList();
        var body = record.Instantiate()!;
        var fighter = body.AddComponent<MoveController>();
        // The assignment does the dressing. defaultItem is read only after the step that follows.
        fighter.character = record;
        _host.Step();
        return (fighter, fighter.defaultItem!);
    }

    /// <summary>The bare part's first piece; every further piece of it must show or hide alike.</summary>
    private static SceneObject Bare(DefaultItem d, SkinType kind)
    {
        // Single also fails the test if the body has no part, or more than one, of this kind.
        var item = d.items.Single(i => i.skinType == kind);
        Assert.NotEmpty(item.morePieces);
        Assert.All(item.morePieces, o => Assert.Equal(item.skinObject!.ActiveSelf, o.ActiveSelf));
        return item.skinObject!;
    }

    /// <summary>
    /// Indexes straight into the slot, so it is meant for filled ones; tests of an emptied slot ask
    /// ContainsKey.
    /// </summary>
    private static List<SceneObject> Shown(DefaultItem d, EquipmentType kind, EquipableType slot) => d.equipItems[kind][slot].currentObject;

    [Fact]
    public void A_world_figure_is_drawn_whole_near_then_coarse_in_its_outfit_with_its_extras_then_coarse_alone()
    {
        var (fighter, d) = Dressed(Worn(Shirt), Worn(Hat), Blade(), Worn(Pup));
        // The pet has levels of its own, apart from the fighter's, and they are checked separately
        // at the end.
        var pup = Assert.Single(Shown(d, EquipmentType.Equipable, EquipableType.Pet)).GetComponent<LodGroup>()!;
        var group = fighter.SceneObject.GetComponent<LodGroup>()!;
        // Nearest first: the whole figure, the coarse body with its extras, the coarse body alone.
        Assert.Equal(3, group.Lods.Count);
        // The last level draws the coarse body painted in one piece; the coarse body itself is the middle level's.
        var painted = Assert.Single(group.Lods[2].Renderers);
        Assert.Equal(FarPaint.NodeName, painted.SceneObject.Name);
        // The painted body hangs below the coarse one, so the coarse body is reached through its
        // parent.
        var far = painted.Transform.Parent!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(FarBody.NodeName, far.SceneObject.Name);
        // The outfit and the hair belong to the near level; hat and weapon stay on the coarse body down to the last level;
        // the painted face belongs to the two nearer levels.
        string[] Names(int level) => group.Lods[level].Renderers.Select(r => r.SceneObject.Name).ToArray();
        // The coarse body can take over the tunic's colours, so the piece itself is not needed
        // beyond the nearest level.
        Assert.Contains("Tunic", Names(0));
        Assert.DoesNotContain("Tunic", Names(1));
        // The mantle's trim is not a colour the coarse body takes, so it stays on with the extras: there, as
        // with hat and sword, by its blocks (a child of the piece, sharing its materials), and only there.
        string[] Pieces(int level) => group.Lods[level].Renderers.Select(r => CoarseTwin.IsTwin(r) ? r.Transform.Parent!.SceneObject.Name + "/" + r.SceneObject.Name : r.SceneObject.Name).ToArray();
        foreach (var piece in new[] { "Mantle", "Hat", "Sword" })
        {
            Assert.Contains(piece, Pieces(0));
            Assert.Contains(piece + "/" + CoarseTwin.NodeName, Pieces(1));
            // The real piece and its blocks must not share a level, or the extra would be drawn
            // twice.
            Assert.DoesNotContain(piece, Pieces(1));
            Assert.DoesNotContain(piece + "/" + CoarseTwin.NodeName, Pieces(0));
        }
        Assert.DoesNotContain(group.Lods[2].Renderers, r => r.SceneObject.Name == "Mantle" || CoarseTwin.IsTwin(r));
        var mantle = group.Lods[0].Renderers.Single(r => r.SceneObject.Name == "Mantle");
        var blocks = CoarseTwin.Of(mantle)!;
        Assert.Equal(mantle.Materials, blocks.Materials);
        // The blocks have to save at least half of the vertices to count as coarse.
        Assert.True(((SkinnedMeshRenderer)blocks).SharedMesh!.VertexCount < ((SkinnedMeshRenderer)mantle).SharedMesh!.VertexCount / 2);
        // The middle level draws the coarse body painted too (one piece); the coarse body, in no level, is off.
        Assert.Contains(painted, group.Lods[1].Renderers);
        Assert.DoesNotContain(group.Lods.SelectMany(l => l.Renderers), r => r.SceneObject.Name == FarBody.NodeName);
        // Being in no level, the coarse body is not switched by the group, so it must be off
        // itself or it would be drawn along with the painted one.
        Assert.False(far.Enabled);
        Assert.Equal([true, true, false], group.Lods.Select(l => l.Renderers.Any(r => r.SceneObject.Name == "Face")));
        // Below them the coarse body's hair cap wears the hair's material; a new style takes the old one's place.
        var hair = fighter.defaultItem!.hair!.GetComponentInChildren<Renderer>()!;
        // The hair piece belongs to the nearest level only; farther out the coarse body's cap
        // takes over.
        Assert.Equal([true, false, false], group.Lods.Select(l => l.Renderers.Contains(hair)));
        Assert.Contains(far.Materials, m => ReferenceEquals(m, hair.Material));
        // Style 1 is short: the coarse body's long hair is not drawn; style 2 hangs down the back, and it is.
        int tail = Array.FindIndex(far.SceneObject.GetComponent<FarOutfit>()!.Own, m => m?.Name == FarBody.LongHairMaterial);
        // The slot is looked up by name among the outfit's own materials, since the drawn material
        // there is null while the hair is short. FindIndex gives -1 when nothing matches, hence
        // the check before the index is used.
        Assert.True(tail >= 0);
        Assert.Null(far.MaterialFor(tail));
        CharacterLooks.Show(fighter, 1, 2);
        var other = fighter.defaultItem!.hair!.GetComponentInChildren<Renderer>()!;
        // A new style makes a new renderer, so the group has to drop the old one and take the new
        // one in.
        Assert.NotSame(hair, other);
        Assert.DoesNotContain(group.Lods.SelectMany(l => l.Renderers), r => ReferenceEquals(r, hair));
        Assert.Equal([true, false, false], group.Lods.Select(l => l.Renderers.Contains(other)));
        Assert.Contains(far.Materials, m => ReferenceEquals(m, other.Material));
        // The old hair's material must be replaced, not kept beside the new one.
        Assert.DoesNotContain(far.Materials, m => ReferenceEquals(m, hair.Material));
        Assert.Same(other.Material, far.MaterialFor(tail));
        CharacterLooks.Show(fighter, 1, 1);
        Assert.Null(far.MaterialFor(tail));
        // Long hair again, so the figure goes through the distance checks below with the tail
        // drawn.
        CharacterLooks.Show(fighter, 1, 2);
        // The face style's skin reaches the coarse body's skin.
        var skin = fighter.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>().First(r => r.SceneObject.Name == CharacterLooks.SkinObject);
        Assert.Contains(far.Materials, m => ReferenceEquals(m, skin.Material));

        var cam = new SceneObject(_host.Scene, "Eye").AddComponent<Camera>();
        // Well beyond the 60 units used below, so the far plane does not cut the fighter off.
        cam.FarClipPlane = 500f;
        (float Height, int Level, int Pet) At(float distance)
        {
            // The camera moves and the fighter stays; the step afterwards lets the scene take up
            // the new distance before the levels are read.
            cam.Transform.Position = fighter.Transform.Position + new Vector3(0f, 1f, -distance);
            _host.Step();
            return (group.ScreenRelativeHeight(cam), group.CurrentLevel(cam), pup.CurrentLevel(cam));
        }
        var near = At(4f);
        // The height is checked along with the level. Keeping it outside the band of Margin around
        // each threshold means that a level close to switching cannot decide the test.
        Assert.True(near.Height > FarBody.OutfitBelow * (1f + FarBody.Margin), $"{near.Height}");
        Assert.Equal((0, 0), (near.Level, near.Pet));
        var middle = At(12f);
        Assert.InRange(middle.Height, FarBody.Below * (1f + FarBody.Margin), FarBody.OutfitBelow * (1f - FarBody.Margin));
        Assert.Equal(1, middle.Level);
        Assert.Equal(1, middle.Pet); // the pet by its coarse body
        Assert.Equal(FarBody.NodeName, Assert.Single(pup.Lods[1].Renderers).SceneObject.Name);
        // CurrentLevel gives -1 when no level is drawn, as for the pet here, while the fighter is
        // still at its last level.
        var distant = At(60f);
        Assert.Equal((2, -1), (distant.Level, distant.Pet)); // a pet a few pixels tall is not drawn
    }

    [Fact]
    public void The_coarse_body_wears_the_outfits_colours_and_its_own_again_once_they_come_off()
    {
        var (fighter, d) = Dressed(Worn(Shirt), Worn(Pants), Worn(Shoes));
        var far = fighter.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>().Single(r => r.SceneObject.Name == FarBody.NodeName);
        // Kept for the last line: dressing changes the coarse body's materials and not its mesh.
        var own = far.SharedMesh!;
        var worn = fighter.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>()
            .Where(r => r.SceneObject.Name is "Tunic" or "Trousers" or "Boots").SelectMany(r => r.Materials).ToHashSet();
        // Clothes, trousers and boots of the coarse body take materials of the pieces worn; the skin keeps the face
        // style's and the hair cap the hair's; the long hair is not drawn for this short style.
        string[] FarNames() => far.Materials.Select(m => m?.Name ?? "").ToArray();
        // The index of the skin's slot is taken while dressed and used again after undressing, to
        // show that the same slot still holds the skin.
        var skinAt = Array.FindIndex(FarNames(), n => n == fighter.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>().First(r => r.SceneObject.Name == CharacterLooks.SkinObject).Material!.Name);
        Assert.True(skinAt >= 0);
        // Three slots are not clothing: the skin, the hair cap and the long hair, which is null
        // for this style. The rest must come from the worn pieces.
        Assert.Equal(far.Materials.Length - 3, far.Materials.Count(m => worn.Contains(m)));
        Assert.Single(far.Materials, m => m == null);
        var hair = fighter.defaultItem!.hair!.GetComponentInChildren<Renderer>()!.Material;
        Assert.Contains(far.Materials, m => ReferenceEquals(m, hair));
        Assert.Contains(far.Materials, m => m != null && m.Name.StartsWith("Tunic", StringComparison.Ordinal));
        Assert.Contains(far.Materials, m => m != null && m.Name.StartsWith("Boots", StringComparison.Ordinal));

        Assert.True(d.UnEquip(EquipmentType.Equipable, EquipableType.Armor));
        Assert.True(d.UnEquip(EquipmentType.Equipable, EquipableType.Pants));
        Assert.True(d.UnEquip(EquipmentType.Equipable, EquipableType.Shoes));
        _host.Step();
        Assert.DoesNotContain(far.Materials, m => worn.Contains(m));
        // These are the coarse body's own materials, which come back once no worn piece replaces
        // them.
        Assert.Contains("Clothes", FarNames());
        Assert.Contains("Trousers", FarNames());
        Assert.Equal(fighter.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>().First(r => r.SceneObject.Name == CharacterLooks.SkinObject).Material!.Name, FarNames()[skinAt]);
        Assert.Contains(far.Materials, m => ReferenceEquals(m, hair));
        Assert.Same(own, far.SharedMesh);
    }

    /// <summary>
    /// The local function Matches derives what the painted mesh should hold from the coarse body,
    /// and is called again after each change of hair or outfit. It thus catches a painted mesh that
    /// was not renewed.
    /// </summary>
    [Fact]
    public void The_farthest_figure_is_painted_in_the_coarse_bodys_colours_through_every_change_and_shared_by_alike_figures()
    {
        var (fighter, d) = Dressed(Worn(Shirt), Worn(Pants), Worn(Shoes));
        var far = fighter.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>().Single(r => r.SceneObject.Name == FarBody.NodeName);
        var painted = (SkinnedMeshRenderer)Assert.Single(fighter.SceneObject.GetComponent<LodGroup>()!.Lods[2].Renderers);
        var context = GameContext.Of(_host.Scene);
        // What the painted body shows matches the coarse body's parts: the colour of each drawn part, nothing of the undrawn.
        void Matches()
        {
            var mesh = painted.SharedMesh!;
            // One submesh and one material let the whole figure go out in a single draw.
            Assert.Equal(1, mesh.SubMeshCount);
            Assert.Single(painted.Materials);
            // Collected in submesh order, because the painted triangles are compared as one
            // sequence.
            var expected = new List<int>();
            for (int s = 0; s < far.SharedMesh!.SubMeshCount; s++)
            {
                // A slot without a material is an undrawn part, so its triangles must be missing
                // from the painted mesh.
                if (far.MaterialFor(s) is not { } m) continue;
                var c = FarPaint.Colour(context, m);
                var t = far.SharedMesh.GetTriangles(s);
                // The triangle indices of the coarse mesh are used directly on the painted
                // colours, so both meshes must number their vertices alike. Colours are compared
                // in 8-bit steps, which leaves out tiny float differences.
                Assert.All(t, v => Assert.Equal((c.R8, c.G8, c.B8), (mesh.Colors![v].R8, mesh.Colors[v].G8, mesh.Colors[v].B8)));
                expected.AddRange(t);
            }
            Assert.Equal(expected, mesh.Triangles);
            // The same bone array, so the painted body takes the pose of the coarse one.
            Assert.Same(far.Bones, painted.Bones);
        }
        Matches();
        int tail = Array.FindIndex(far.SceneObject.GetComponent<FarOutfit>()!.Own, m => m?.Name == FarBody.LongHairMaterial);
        // Counted with short hair as the base; long hair must add exactly the tail's triangles.
        int shortHair = painted.SharedMesh!.Triangles.Length;
        // Long hair: the block down the back is painted too; short again, it goes.
        CharacterLooks.Show(fighter, 1, 2);
        Matches();
        Assert.Equal(shortHair + far.SharedMesh!.GetTriangles(tail).Length, painted.SharedMesh!.Triangles.Length);
        CharacterLooks.Show(fighter, 1, 1);
        Matches();
        // A second figure dressed alike draws with the same mesh and material, so both are one instanced draw.
        var (other, _) = Dressed(Worn(Shirt), Worn(Pants), Worn(Shoes));
        // Put through the same call as the first figure, so that hair and face agree as well as
        // the outfit.
        CharacterLooks.Show(other, 1, 1);
        var alike = (SkinnedMeshRenderer)Assert.Single(other.SceneObject.GetComponent<LodGroup>()!.Lods[2].Renderers);
        Assert.Same(painted.SharedMesh, alike.SharedMesh);
        Assert.Same(painted.Material, alike.Material);
        // The outfit off: the bare clothes' colours, and no longer the other figure's mesh.
        Assert.True(d.UnEquip(EquipmentType.Equipable, EquipableType.Armor));
        _host.Step();
        Matches();
        // Once one figure looks different it must leave the shared mesh, or the other figure would
        // change with it.
        Assert.NotSame(painted.SharedMesh, alike.SharedMesh);
    }

    [Fact]
    public void A_glowing_outfit_lends_the_coarse_body_its_colours_without_the_glow()
    {
        var (fighter, _) = Dressed(Worn(Shirt, level: 2));
        var tunic = fighter.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>().Single(r => r.SceneObject.Name == "Tunic");
        // Describe knows glow copies and gives null for other materials. It therefore serves
        // twice: to find the plain source of the tunic's glow, and to show that no glow copy
        // reached the coarse body.
        var glow = EquipmentLevelManager.Instance.Describe(tunic.Materials[0]);
        Assert.NotNull(glow);
        var far = fighter.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>().Single(r => r.SceneObject.Name == FarBody.NodeName);
        Assert.Contains(far.Materials, m => ReferenceEquals(m, glow!.source));
        Assert.DoesNotContain(far.Materials, m => EquipmentLevelManager.Instance.Describe(m) != null);
    }

    /// <summary>
    /// The painted body shows one plain colour per part. When a part's material needs more than
    /// that, the coarse body takes its place in the middle level and is switched on; Middle reports
    /// these three facts together.
    /// </summary>
    [Fact]
    public void The_middle_level_keeps_the_coarse_body_while_a_part_wears_more_than_a_colour()
    {
        var (fighter, _) = Dressed(Worn(Shirt), Worn(Pants), Worn(Shoes));
        var group = fighter.SceneObject.GetComponent<LodGroup>()!;
        var far = fighter.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true).Single(r => r.SceneObject.Name == FarBody.NodeName);
        var painted = Assert.Single(group.Lods[2].Renderers);
        (bool Painted, bool Coarse, bool On) Middle() => (group.Lods[1].Renderers.Contains(painted), group.Lods[1].Renderers.Contains(far), far.Enabled);
        Assert.Equal((true, false, false), Middle());
        // Put back at the end of each round, so that the second shader starts from the same state
        // as the first.
        var dressed = far.Materials;
        foreach (var shader in new[] { ShaderRegistry.GlowLevel, "Standard (Transparent)" })
        {
            // A look or a see-through surface the painted colours cannot show: the coarse body draws it there.
            var mats = (Material[])dressed.Clone();
            mats[0] = new Material(ShaderRegistry.Find(shader)!) { Color = Color.White };
            far.Materials = mats;
            // The materials were set by hand, so Refresh is called to decide again which body
            // draws the middle level.
            FarPaint.Refresh(far);
            Assert.Equal((false, true, true), Middle());
            // The last level keeps the painted body even then.
            Assert.Same(painted, Assert.Single(group.Lods[2].Renderers));
            far.Materials = dressed;
            FarPaint.Refresh(far);
            Assert.Equal((true, false, false), Middle());
        }
    }

    [Fact]
    public void A_costume_hides_the_ordinary_item_of_its_slot_and_shows_it_again_when_removed()
    {
        var (_, d) = Dressed(Worn(Shirt));
        // Held through the changes, so the same objects can be seen hidden, shown and finally
        // destroyed.
        var shirt = Shown(d, EquipmentType.Equipable, EquipableType.Armor);
        Assert.Equal(["Tunic", "Mantle"], shirt.Select(o => o.Name));
        Assert.False(Bare(d, SkinType.Body).ActiveSelf);
        // The shirt covers the body part only; the legs stay bare.
        Assert.True(Bare(d, SkinType.Legs).ActiveSelf);

        // The robe goes into the costume table under the same Armor slot, so the shirt is hidden
        // and not removed.
        d.Equiping(Worn(Robe));
        Assert.All(shirt, o => Assert.False(o.ActiveSelf));
        Assert.All(Shown(d, EquipmentType.Costume, EquipableType.Armor), o => Assert.True(o.ActiveSelf));

        Assert.True(d.UnEquip(EquipmentType.Costume, EquipableType.Armor));
        Assert.All(shirt, o => Assert.True(o.ActiveSelf));
        Assert.False(Bare(d, SkinType.Body).ActiveSelf); // the shirt still covers it

        Assert.True(d.UnEquip(EquipmentType.Equipable, EquipableType.Armor));
        // The removed pieces are checked after a step, once their destruction has gone through.
        _host.Step();
        Assert.All(shirt, o => Assert.False(o.IsAlive));
        Assert.True(Bare(d, SkinType.Body).ActiveSelf);
        // The slot is empty by now, and UnEquip reports that with false.
        Assert.False(d.UnEquip(EquipmentType.Equipable, EquipableType.Armor));
    }

    [Fact]
    public void An_ordinary_item_put_on_under_a_costume_is_hidden_at_once_and_the_bare_part_returns_only_when_both_are_gone()
    {
        // The reverse order of the previous test: the costume is there first and the ordinary item
        // comes second.
        var (_, d) = Dressed(Worn(Robe));
        Assert.False(Bare(d, SkinType.Body).ActiveSelf);
        d.Equiping(Worn(Shirt));
        // No step in between, so the shirt must be hidden by Equiping itself and not a frame
        // later.
        Assert.All(Shown(d, EquipmentType.Equipable, EquipableType.Armor), o => Assert.False(o.ActiveSelf));

        d.UnEquip(EquipmentType.Equipable, EquipableType.Armor);
        // The robe still covers the body; removing the shirt alone must not bring the bare part
        // back.
        Assert.False(Bare(d, SkinType.Body).ActiveSelf);
        d.UnEquip(EquipmentType.Costume, EquipableType.Armor);
        Assert.True(Bare(d, SkinType.Body).ActiveSelf);
    }

    [Fact]
    public void Outfit_pieces_are_stitched_to_the_wearers_own_bones_by_name_and_follow_them()
    {
        var (fighter, d) = Dressed(Worn(Shirt), Worn(Pants), Worn(Shoes));
        foreach (var kind in new[] { SkinType.Body, SkinType.Legs, SkinType.Feet }) Assert.False(Bare(d, kind).ActiveSelf);
        var pieces = new[] { EquipableType.Armor, EquipableType.Pants, EquipableType.Shoes }
            .SelectMany(s => Shown(d, EquipmentType.Equipable, s)).Select(o => o.GetComponent<SkinnedMeshRenderer>()!).ToList();
        // Tunic and mantle from the shirt, then trousers and boots.
        Assert.Equal(4, pieces.Count);
        foreach (var piece in pieces)
        {
            Assert.Same(fighter.Transform, piece.Transform.Parent);
            // A piece lists its bones in its own order, so each is checked by name against the
            // wearer's bones and not by index.
            for (int i = 0; i < piece.BoneNames.Length; i++)
                Assert.Same(d.Bones![piece.BoneNames[i]], piece.Bones[i]);
        }

        // A turned arm carries the sleeve: the tunic's skinned vertices move with the body's bone.
        var tunic = pieces[0];
        // Copied before the arm is turned, so the comparison has the old positions to work with.
        var before = tunic.SkinToWorld().Positions.ToArray();
        d.Bones!["RightUpperArm"]!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        _host.Step();
        var after = tunic.SkinToWorld().Positions;
        // Vertices that moved more than 0.05 units count. At least one proves that the sleeve
        // follows; more than half would mean that the whole tunic turned with the arm.
        int moved = before.Where((p, i) => Vector3.Distance(p, after[i]) > 0.05f).Count();
        Assert.InRange(moved, 1, before.Length / 2); // the sleeve, not the whole tunic
    }

    [Fact]
    public void In_a_crowd_another_player_shows_only_the_whole_outfit_and_taking_it_off_shows_every_bare_part()
    {
        var hub = new SceneObject(_host.Scene, "InGame").AddComponent<InGameController>();
        // Set before the fighter is dressed, because the choice between single pieces and the
        // whole outfit is made while dressing.
        hub.crowded = true;
        var (_, d) = Dressed(Worn(Shirt), Worn(Pants), Worn(Shoes));
        Assert.False(d.equipItems[EquipmentType.Equipable].ContainsKey(EquipableType.Pants));
        Assert.False(d.equipItems[EquipmentType.Equipable].ContainsKey(EquipableType.Shoes));
        // The whole outfit is one piece in the Armor slot, which is why the trousers and shoes
        // slots stay empty.
        Assert.Equal(["Outfit"], Shown(d, EquipmentType.Equipable, EquipableType.Armor).Select(o => o.Name));
        foreach (var kind in new[] { SkinType.Body, SkinType.Legs, SkinType.Feet }) Assert.False(Bare(d, kind).ActiveSelf);

        d.UnEquip(EquipmentType.Equipable, EquipableType.Armor);
        // One removal has to uncover all three parts, as the single piece covered all three.
        foreach (var kind in new[] { SkinType.Body, SkinType.Legs, SkinType.Feet }) Assert.True(Bare(d, kind).ActiveSelf);
        Component.Destroy(hub.SceneObject);
    }

    [Fact]
    public void A_changed_hair_style_replaces_the_hair_piece_on_the_same_body()
    {
        var (fighter, d) = Dressed(Worn(Hat));
        var first = d.hair!;
        Assert.Equal("Head", first.Transform.Parent!.SceneObject.Name);
        ((Model.Character)fighter.character!).hairStyleId = 3;
        // The style was changed in the record; this call brings the model in line with it.
        CharacterLooks.Refresh(fighter);
        _host.Step();
        Assert.False(first.IsAlive);
        Assert.NotNull(d.hair);
        Assert.Equal("Head", d.hair!.Transform.Parent!.SceneObject.Name);
        Assert.True(Shown(d, EquipmentType.Equipable, EquipableType.Style)[0].IsAlive); // the hat stays on
    }

    [Fact]
    public void On_a_model_with_levels_of_detail_worn_pieces_join_its_nearest_level_and_leave_it_when_taken_off()
    {
        var (fighter, d) = Dressed();
        var lods = fighter.SceneObject.GetComponent<LodGroup>()!; // the body's own levels, set again by hand
        // Replaces the body's own levels by one with all renderers and one that is empty, so
        // whatever the items add can be told apart.
        lods.SetLods([new Lod(0.1f, fighter.SceneObject.GetComponentsInChildren<Renderer>().ToArray()), new Lod(0f)]);
        d.Equiping(Worn(Shirt));
        d.Equiping(new CharacterEquipmentWeapon { equipment_id = Sword, isEquiped = true });
        var worn = new[] { EquipableType.Armor, EquipableType.Weapon }
            .SelectMany(s => Shown(d, EquipmentType.Equipable, s)).SelectMany(o => o.GetComponentsInChildren<Renderer>()).ToList();
        // Tunic, mantle and sword, in the order of the slots asked for. Take(2) below therefore
        // means the shirt's pieces and worn[2] the sword.
        Assert.Equal(3, worn.Count);
        Assert.All(worn, r => Assert.Contains(r, lods.Lods[0].Renderers));
        // These levels have no coarse body, so nothing may be added to the farther one.
        Assert.Empty(lods.Lods[1].Renderers);

        d.UnEquip(EquipmentType.Equipable, EquipableType.Armor);
        Assert.DoesNotContain(lods.Lods[0].Renderers, r => worn.Take(2).Contains(r));
        Assert.Contains(worn[2], lods.Lods[0].Renderers);
    }

    [Fact]
    public void A_coarse_far_body_is_no_bare_part_and_stays_when_items_cover_the_body()
    {
        // Imported directly and not through a record, so the body comes without any items and
        // DefaultItem is added by hand.
        var body = GltfImporter.Import(SampleCharacters.Body(GenderType.male, far: true), "male").Instantiate(null);
        var d = DefaultItem.AddTo(body);
        var far = body.Transform.Find(SampleCharacters.FarBodyNames[0])!.SceneObject;
        Assert.DoesNotContain(d.items, i => i.skinObject == far || i.morePieces.Contains(far));
        // Set stands for the whole outfit, so this hides the bare parts together; the coarse body
        // must not be taken for one of them.
        d.TurnOffSkin(SkinType.Set, false);
        Assert.True(far.ActiveSelf);
        Assert.False(Bare(d, SkinType.Legs).ActiveSelf);
    }

    [Fact]
    public void A_school_item_shows_the_set_of_the_wearers_school_and_the_new_one_after_a_forced_redress()
    {
        var (fighter, d) = Dressed(Worn(Shirt));
        string Tunic() => Shown(d, EquipmentType.Equipable, EquipableType.Armor)[0].GetComponent<SkinnedMeshRenderer>()!.Material!.Name;
        Assert.Equal("Tunic1", Tunic()); // school 1 wears set 1
        ((Model.Character)fighter.character!).school_id = 3;
        d.ReEquipDefault([Worn(Shirt)], false);
        Assert.Equal("Tunic1", Tunic()); // the same item: left alone
        // The force flag makes the pieces anew even though the item is the same, and only then is
        // the changed school read.
        d.ReEquipDefault([Worn(Shirt)], true);
        Assert.Equal("Tunic3", Tunic());
    }

    [Fact]
    public void What_the_server_later_says_a_player_wears_shows_on_its_model_and_a_new_school_redresses_it()
    {
        var (fighter, d) = Dressed(Worn(Shirt));
        var shirt = Shown(d, EquipmentType.Equipable, EquipableType.Armor)[0];
        fighter.EquipAll([Worn(Shirt), Blade()]);
        Assert.Single(Shown(d, EquipmentType.Equipable, EquipableType.Weapon));
        // The same object: adding a weapon must not rebuild the shirt that was already on.
        Assert.Same(shirt, Shown(d, EquipmentType.Equipable, EquipableType.Armor)[0]);

        ((Model.Character)fighter.character!).school_id = 3;
        // The list is the same as before, so the changed school alone must cause the redressing.
        fighter.EquipAll([Worn(Shirt), Blade()]);
        Assert.Equal("Tunic3", Shown(d, EquipmentType.Equipable, EquipableType.Armor)[0].GetComponent<SkinnedMeshRenderer>()!.Material!.Name);

        fighter.TakeOff(EquipmentType.Equipable, EquipableType.Weapon);
        // The slot itself is gone from the table, not merely emptied of its objects.
        Assert.False(d.equipItems[EquipmentType.Equipable].ContainsKey(EquipableType.Weapon));
    }

    [Fact]
    public void A_weapon_goes_to_the_carry_bone_between_fights_and_back_to_the_hand_for_one_and_a_staff_shoots()
    {
        var (fighter, d) = Dressed(Blade(), Worn(Shirt));
        var sword = Assert.Single(Shown(d, EquipmentType.Equipable, EquipableType.Weapon));
        // The grip is noted first, so the way back can be checked for the exact pose and not just
        // for the right bone.
        var held = (sword.Transform.LocalPosition, sword.Transform.LocalRotation);
        // The weapon's first child holds the pose it takes on the carry bone.
        var back = sword.Transform.GetChild(0);

        // False puts the weapon away between fights, true brings it back to the hand.
        LumoraStateMachine.Component.EquipedWeapon.UpdateMe(fighter, false);
        Assert.Equal("UpperChest", sword.Transform.Parent!.SceneObject.Name);
        Assert.Equal(back.LocalPosition, sword.Transform.LocalPosition);
        Assert.Equal(back.LocalRotation, sword.Transform.LocalRotation);

        LumoraStateMachine.Component.EquipedWeapon.UpdateMe(fighter, true);
        Assert.Equal("RightHand", sword.Transform.Parent!.SceneObject.Name);
        Assert.Equal(held, (sword.Transform.LocalPosition, sword.Transform.LocalRotation));
        // Swords fly nothing; the staff's shot lands with a hit.
        Assert.Null(fighter.WeaponProjectile());

        // Item 12 is the staff, the counterpart to the sword, which gives no projectile.
        var (mage, _) = Dressed(new CharacterEquipmentWeapon { equipment_id = 12, isEquiped = true });
        var shot = Assert.IsType<AssetBundler.EffectTemplate>(mage.WeaponProjectile());
        Assert.Equal("Bolt", shot.name);
        Assert.NotNull(mage.ProjectileEffect(shot));
    }

    [Fact]
    public void A_weapon_sets_the_range_hangs_in_the_hand_glows_for_its_level_and_goes_with_its_range()
    {
        var (fighter, d) = Dressed(Blade(level: 2), Worn(Shirt));
        var description = fighter.character!;
        // The sword's range; without a weapon it is 1, as the end of this test shows.
        Assert.Equal(2f, description.Range);
        var sword = Assert.Single(Shown(d, EquipmentType.Equipable, EquipableType.Weapon));
        Assert.Equal("RightHand", sword.Transform.Parent!.SceneObject.Name);
        var r = sword.GetComponentsInChildren<MeshRenderer>()[0];
        Assert.Equal(EquipmentLevelManager.LevelShader, r.Material!.Shader.Name);
        Assert.Equal(new Color(0.2f, 0.6f, 1f), r.Material.GetColor(EquipmentLevelManager.TintColor)); // the second level colour
        Assert.False(r.HasPropertyBlock); // so glowing pieces still draw instanced

        // Removing the weapon must also reset the range, or the fighter would keep striking at the
        // sword's distance.
        Assert.True(d.UnEquip(EquipmentType.Equipable, EquipableType.Weapon));
        _host.Step();
        Assert.False(sword.IsAlive);
        Assert.Equal(1f, description.Range);
    }

    [Fact]
    public void Dressing_without_a_weapon_disarms_but_an_empty_list_leaves_the_weapon_state_alone()
    {
        var (armed, _) = Dressed(Worn(Shirt));
        Assert.Equal(1f, armed.character!.Range);
        var (bare, _) = Dressed();
        // A range that neither the sword nor bare hands give, so finding it afterwards shows that
        // nothing overwrote it.
        bare.character!.Range = 3f;
        // Assigning the record to itself runs the dressing again, this time with an empty list.
        bare.character = bare.character;
        Assert.Equal(3f, bare.character!.Range);
    }

    [Fact]
    public void Styles_wings_vehicle_and_pet_are_made_where_they_belong_and_removed_with_their_slot()
    {
        var (fighter, d) = Dressed(Worn(Hat), Worn(Wings), Worn(Scooter), Worn(Pup));
        Assert.Equal("Head", Assert.Single(Shown(d, EquipmentType.Equipable, EquipableType.Style)).Transform.Parent!.SceneObject.Name);
        Assert.Equal("UpperChest", Assert.Single(Shown(d, EquipmentType.Equipable, EquipableType.Wings)).Transform.Parent!.SceneObject.Name);
        Assert.Same(fighter.Transform, Assert.Single(Shown(d, EquipmentType.Equipable, EquipableType.Vehicle)).Transform.Parent);
        Assert.Equal(0f, fighter.equipedCtr);
        var pup = Assert.Single(Shown(d, EquipmentType.Equipable, EquipableType.Pet));
        Assert.Same(fighter, pup.GetComponent<InGame.Pet>()!.character);
        // The pet is linked to its owner through its component and not as a child, so it would not
        // go along with the fighter's hierarchy; taking off the slot has to destroy it.
        Assert.NotSame(fighter.Transform, pup.Transform.Parent);

        Assert.True(d.UnEquip(EquipmentType.Equipable, EquipableType.Pet));
        _host.Step();
        Assert.False(pup.IsAlive);
    }

    [Fact]
    public void Bringing_the_model_in_line_keeps_the_same_items_and_replaces_a_weapon_only_when_its_element_changed()
    {
        var (_, d) = Dressed(Blade(1, ElementType.Fire, 0), Worn(Shirt, 1));
        var sword = Shown(d, EquipmentType.Equipable, EquipableType.Weapon)[0];
        var shirt = Shown(d, EquipmentType.Equipable, EquipableType.Armor)[0];

        // Only the element's level differs, from 0 to 1, and that is no reason to replace the
        // sword.
        d.ReEquipDefault([Blade(1, ElementType.Fire, 1), Worn(Shirt, 1)], false);
        Assert.Same(sword, Shown(d, EquipmentType.Equipable, EquipableType.Weapon)[0]);
        Assert.Same(shirt, Shown(d, EquipmentType.Equipable, EquipableType.Armor)[0]);

        // Now the element itself changes from fire to ice, so a new sword is made while the shirt
        // stays the same object.
        d.ReEquipDefault([Blade(1, ElementType.Ice, 1), Worn(Shirt, 1)], false);
        _host.Step();
        Assert.False(sword.IsAlive);
        Assert.Same(shirt, Shown(d, EquipmentType.Equipable, EquipableType.Armor)[0]);

        // A slot the list no longer names is taken off; force shows everything again.
        d.ReEquipDefault([Worn(Shirt, 1)], false);
        Assert.False(d.equipItems[EquipmentType.Equipable].ContainsKey(EquipableType.Weapon));
        d.ReEquipDefault([Worn(Shirt, 1)], true);
        _host.Step();
        Assert.False(shirt.IsAlive);
        // Still one slot after the forced pass: the shirt was replaced and not added a second
        // time.
        Assert.Single(d.equipItems[EquipmentType.Equipable]);
    }

    [Fact]
    public void A_second_dressing_replaces_what_the_first_showed()
    {
        var (fighter, d) = Dressed(Worn(Robe), Worn(Shirt));
        // Hidden pieces are counted too, since the shirt under the robe is inactive; a leftover
        // from the first dressing would raise the number.
        int before = fighter.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(true).Count;
        fighter.character = fighter.character;
        _host.Step();
        Assert.Equal(before, fighter.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(true).Count);
        // The second dressing must hide the shirt below the costume just as the first did.
        Assert.All(Shown(d, EquipmentType.Equipable, EquipableType.Armor), o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void Glow_copies_are_shared_per_material_and_glow_and_an_element_after_a_level_shows_both()
    {
        var glow = EquipmentLevelManager.Instance;
        var source = new Material(ShaderRegistry.Standard);
        MeshRenderer Piece()
        {
            var o = new SceneObject(_host.Scene, "piece");
            var r = o.AddComponent<MeshRenderer>();
            r.Material = source;
            return r;
        }
        var a = Piece();
        var b = Piece();
        var c = Piece();
        // Neither a level nor an element, so the piece keeps its source material.
        glow.ChangeShader(a.SceneObject, 0, ElementType.None, 0);
        Assert.Same(source, a.Material);

        // The first two pieces have the same source and level and must get one and the same copy;
        // the third, at level 3, needs another.
        glow.ChangeShader(a.SceneObject, 1, ElementType.None, 0);
        glow.ChangeShader(b.SceneObject, 1, ElementType.None, 0);
        glow.ChangeShader(c.SceneObject, 3, ElementType.None, 0);
        Assert.Same(a.Material, b.Material);
        Assert.NotSame(a.Material, c.Material);
        Assert.Equal(new Color(1f, 0.5f, 0f), c.Material!.GetColor(EquipmentLevelManager.TintColor));
        Assert.Same(source, Piece().Material); // the source itself is never changed

        // Level 0 together with an element does not clear the level glow already there: the piece
        // changes to the two-layer material, with the level's colour in one layer and the
        // element's in the other.
        glow.ChangeShader(a.SceneObject, 0, ElementType.Fire, 0);
        Assert.Equal(EquipmentLevelManager.TwoLayerShader, a.Material!.Shader.Name);
        Assert.Equal(new Color(1f, 0.25f, 0f), a.Material.GetColor(EquipmentLevelManager.TintColor2)); // Fire's first element level
        Assert.Equal(Color.White, a.Material.GetColor(EquipmentLevelManager.TintColor)); // the first level colour, kept
        Assert.Equal(EquipmentLevelManager.LevelShader, b.Material!.Shader.Name); // the other piece of that level is left as it was
        // Leads back to the plain material, although this copy was made from a piece that was
        // already glowing.
        Assert.Same(source, glow.Describe(a.Material)!.source);
    }
}
