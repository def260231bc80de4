/*
 * Draws dressed characters and monsters in a real window and judges the captured picture by its
 * colours, alongside checks on the live objects. A test opens a host, calls Install so that the
 * scene, database and bundles are in place, then Stage for camera and light, and only then builds
 * its figures. Frames are run, a picture is saved, and the host is closed before the picture is
 * read back. Near does the colour counting, on a quarter of the pixels.
 */
using System.Numerics;
using AssetBundler;
using InGame;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Assets;
using Lumora.Engine.Rendering;
using Lumora.Game;
using Model;
using Xunit;

namespace Lumora.EndToEnd.Tests.Window;

/// <summary>
/// Gear and monsters drawn in a window: a player in full gear mid-attack with its hit effect, the two kinds
/// of monster in motion, and the selection's characters dressed. LUMORA_KEEP_PICTURES keeps the pictures.
/// </summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public sealed class GearLooksTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the database, bodies and gear
    /// archive are built afresh and no test sees what another did to them.
    /// </summary>
    private readonly Database _db = Database.Read(DatabaseDocument.Build());
    private readonly SampleCharacterBundle _bodies = new();
    private readonly BundleArchive _gear = BundleArchive.Open(SampleGear.Bundle(), SampleGear.BundleName);

    /// <summary>
    /// Called by xUnit after each test, when the test's own using block has already closed the
    /// window that drew from the archive.
    /// </summary>
    public void Dispose() => _gear.Dispose();

    /// <summary>Makes the window's scene current with the sample database and the body and gear bundles.</summary>
    private void Install(Scene s)
    {
        // These are set globally, not passed along: Instantiate and the preview builder take no
        // scene, database or bundle, so this has to run before the first of them is called.
        Scene.Current = s;
        Database.Set(_db);
        AssetBundles.Register(_bodies);
        AssetBundles.Register(_gear);
    }

    /// <summary>
    /// A solid background gives empty pixels one known colour, which the sword test counts. The
    /// ambient light keeps surfaces turned away from the sun from going black, so that colour
    /// checks do not hang on the side seen.
    /// </summary>
    private static Camera Stage(Scene s, Vector3 eye, Vector3 target, Color background)
    {
        var camObj = new SceneObject(s, "cam");
        camObj.Transform.Position = eye;
        camObj.Transform.LookAt(target);
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = background;
        cam.FieldOfView = 50f;
        var sun = new SceneObject(s, "sun");
        sun.Transform.EulerAngles = new Vector3(40f, 150f, 0f);
        sun.AddComponent<Light>().Intensity = 1f;
        SceneRendering.Of(s).AmbientLight = new Color(0.45f, 0.46f, 0.52f);
        return cam;
    }

    /// <summary>
    /// Armour only: weapons are a different record type, so the tests build those in place. The
    /// item is marked as equipped.
    /// </summary>
    private static CharacterEquipment Worn(short id, byte level = 0) => new CharacterEquipmentArmor { equipment_id = id, isEquiped = true, level = level };

    /// <summary>
    /// Hair, face and hero are the same for every character, so two of them differ only by gender,
    /// school and what they wear.
    /// </summary>
    private static Model.Character Knight(byte gender, byte school, params CharacterEquipment[] worn) => new()
    {
        id = 1, name = "K", hero_id = 1, gender_id = gender, school_id = school, hairStyleId = 2, faceId = 1, equipments = worn.ToList(),
    };

    /// <summary>
    /// Counts sampled pixels whose three channels each lie strictly within the tolerance, in steps
    /// of 0 to 255. For a red of 0.9 and a tolerance of 60 the middle is 229.5, so 170 counts and
    /// 169 does not. Every second column and row is read, so a full match gives about a quarter of
    /// the picture's pixels, and limits must be set against that.
    /// </summary>
    private static int Near(Picture pic, Color c, int tolerance)
    {
        int n = 0;
        for (int y = 0; y < pic.Height; y += 2)
            for (int x = 0; x < pic.Width; x += 2)
            {
                var (r, g, b) = pic[x, y];
                if (Math.Abs(r - c.R * 255f) < tolerance && Math.Abs(g - c.G * 255f) < tolerance && Math.Abs(b - c.B * 255f) < tolerance) n++;
            }
        return n;
    }

    /// <summary>
    /// Covers the worn gear, a posed attack clip and an effect hung on a hand bone together in one
    /// picture.
    /// </summary>
    [WindowFact]
    public void A_player_in_full_gear_swings_a_glowing_sword_with_its_hit_effect()
    {
        var background = new Color(0.12f, 0.12f, 0.16f);
        var path = TestWindow.PicturePath("gear-player");
        using (var host = TestWindow.Open(new SteppedTimeSource(1.0 / 60.0)))
        {
            var s = host.Scene;
            Install(s);
            Stage(s, new Vector3(1.3f, 1.7f, 2.3f), new Vector3(0f, 1.3f, 0.2f), background);
            var record = Knight(0, 1, new CharacterEquipmentWeapon { equipment_id = 1, isEquiped = true, level = 3, element = ElementType.Fire },
                Worn(2, 2), Worn(3), Worn(4), Worn(7));
            var body = record.Instantiate()!;
            var fighter = body.AddComponent<MoveController>();
            fighter.character = record;
            var player = body.AddComponent<ClipPlayer>();
            var slash = player.AddClip(UI.CharacterPreview.Clip(Database.Instance!.animations.Item(8), GenderType.male)!, "slash");
            // The swing is held still: speed 0 keeps the clip at 0.3 seconds through all the
            // frames that follow, so the captured pose does not depend on how many are run.
            slash.WrapMode = WrapMode.ClampForever;
            player.Play("slash");
            slash.Time = 0.3f;
            slash.Speed = 0f;
            host.Run(8);
            var hit = EffectTemplate.Resolve(_gear.Load(SampleEffects.Hit, typeof(object))) as ITemplate;
            // The event is built and played by hand, so the effect's start does not wait on a clip
            // reaching it.
            new AnimationEffectEvent { time = 0f, type = AnimationEffectEventType.Effect, Asset = hit, hasBones = true, bones = LumoraBodyBones.RightHand, location = AnimationEffectEventLocation.Parent }
                .Play(fighter);
            // Five frames of a sixtieth of a second are about 0.08 seconds, so the particles are
            // counted soon after the effect began.
            TestWindow.RunAndCapture(host, 5, path);
            // Exactly one is expected under the body: the effect has to be parented into the
            // figure, and the gear must bring no ParticleEffect of its own.
            var sparks = Assert.Single(body.GetComponentsInChildren<ParticleEffect>());
            Assert.True(sparks.ParticleCount > 0, "the hit effect shows at the hand");
        }
        using var pic = new Picture(path);
        Assert.True(pic.Variety(4).Distinct > 300);
        // A quarter of the pixels is all that Near samples, so this asks that more than a tenth of
        // the samples are not background. At 1280 by 720 that is 230400 samples, of which fewer
        // than 207360 may match.
        Assert.True(Near(pic, new Color(0.12f, 0.12f, 0.16f), 6) < pic.Width * pic.Height / 4 * 0.9, "the figure fills the view");
        TestWindow.Done(path);
    }

    /// <summary>
    /// Puts two ways of animating side by side: an Animator playing a clip through a state graph,
    /// and a VertexAnimator playing a set read from its own file.
    /// </summary>
    [WindowFact]
    public void A_state_graph_monster_and_a_vertex_animated_monster_move()
    {
        var path = TestWindow.PicturePath("gear-monsters");
        using (var host = TestWindow.Open(new SteppedTimeSource(1.0 / 60.0)))
        {
            var s = host.Scene;
            Install(s);
            Stage(s, new Vector3(0f, 1.1f, 3f), new Vector3(0f, 0.4f, 0f), new Color(0.3f, 0.45f, 0.6f));
            var gull = ((GltfModel)_gear.Load("models/mobs/mob2.glb", typeof(GltfModel))!);
            var g = gull.Instantiate(null);
            g.Transform.Position = new Vector3(-0.9f, 0f, 0f);
            g.Transform.EulerAngles = new Vector3(0f, 150f, 0f);
            var graph = new AnimatorGraph("mob");
            // The graph's one state, so the animator's current state below can only be this walk.
            graph.AddState("Walk", "Walk", 1f, gull.FindClip("walk"));
            var animator = g.AddComponent<Animator>();
            animator.Graph = graph;

            var light = (GltfModel)_gear.Load(SampleVertexAnimation.ModelPath, typeof(GltfModel))!;
            var crab = light.Instantiate(null);
            crab.Transform.Position = new Vector3(0.9f, 0f, 0f);
            crab.Transform.EulerAngles = new Vector3(0f, 210f, 0f);
            var set = VertexAnimationFile.Read((byte[])_gear.Load(SampleVertexAnimation.AnimationPath, typeof(byte[]))!, "crab");
            var renderer = crab.GetComponentsInChildren<MeshRenderer>()[0];
            var vertex = crab.AddComponent<VertexAnimator>();
            // Bind comes before Play, as it hands over the animation set along with the mesh and
            // renderer it is to drive.
            vertex.Bind(set, renderer.Mesh!, renderer);
            vertex.Play("walk");
            host.Run(20);
            // The picture alone would pass with both monsters frozen; these two checks show that
            // twenty frames moved each playback position off zero.
            Assert.True(animator.CurrentState.NormalizedTime > 0f);
            Assert.True(vertex.Time > 0f);
            TestWindow.RunAndCapture(host, 3, path);
        }
        using var pic = new Picture(path);
        Assert.True(pic.Variety(4).Distinct > 100);
        TestWindow.Done(path);
    }

    /// <summary>
    /// Checks vehicle and pet through the equipment lists, then the pet's distance, then the
    /// scooter's colour in the picture.
    /// </summary>
    [WindowFact]
    public void A_rider_on_the_scooter_with_the_pup_beside_it()
    {
        var path = TestWindow.PicturePath("gear-ride");
        using (var host = TestWindow.Open(new SteppedTimeSource(1.0 / 60.0)))
        {
            var s = host.Scene;
            Install(s);
            Stage(s, new Vector3(2.2f, 1.6f, 2.6f), new Vector3(0f, 0.7f, 0f), new Color(0.35f, 0.5f, 0.4f));
            var record = Knight(1, 2, Worn(10), Worn(11), Worn(2), Worn(3), Worn(4));
            var body = record.Instantiate()!;
            var fighter = body.AddComponent<MoveController>();
            fighter.character = record;
            // Read only after the character is assigned. The worn ids must between them give
            // exactly one vehicle object and one pet object.
            var items = fighter.defaultItem!;
            Assert.Single(items.equipItems[EquipmentType.Equipable][EquipableType.Vehicle].currentObject);
            var pup = Assert.Single(items.equipItems[EquipmentType.Equipable][EquipableType.Pet].currentObject);
            // The pup is made at its owner and idles wherever it stands within 2.5 of it.
            pup.Transform.Position = body.Transform.Position + new Vector3(1.1f, 0f, 0.6f);
            host.Run(30);
            // The pup was put about 1.25 away (the root of 1.1² + 0.6²). Half a second later it
            // must neither have run into its owner nor have strayed.
            Assert.InRange(Vector3.Distance(pup.Transform.Position, body.Transform.Position), 0.5f, 2.5f);
            TestWindow.RunAndCapture(host, 3, path);
        }
        using var pic = new Picture(path);
        Assert.True(Near(pic, new Color(0.9f, 0.3f, 0.2f), 60) > 20, "the red scooter shows");
        TestWindow.Done(path);
    }

    /// <summary>
    /// Builds the figures through CharacterPreview instead of Instantiate, one of each gender, with
    /// different schools and weapons.
    /// </summary>
    [WindowFact]
    public void The_selection_characters_wear_their_gear()
    {
        var path = TestWindow.PicturePath("gear-selection");
        Color tunic = new(0.16f, 0.22f, 0.5f);
        using (var host = TestWindow.Open())
        {
            var s = host.Scene;
            Install(s);
            Stage(s, new Vector3(0f, 1.5f, 3.6f), new Vector3(0f, 1f, 0f), new Color(0.2f, 0.22f, 0.3f));
            GltfImporter.Import(SampleBundles.Scenery(0), "Selection").Instantiate(null);
            var people = new[]
            {
                (Knight(0, 1, Worn(2), Worn(3), Worn(4), Worn(6), new CharacterEquipmentWeapon { equipment_id = 1, isEquiped = true, level = 1 }), -0.6f),
                (Knight(1, 2, Worn(13), Worn(3), Worn(4), Worn(7), new CharacterEquipmentWeapon { equipment_id = 12, isEquiped = true }), 0.6f),
            };
            foreach (var (c, x) in people)
            {
                var holder = UI.CharacterPreview.Holder(new SceneObject(s, "Slot").Transform, "Holder");
                holder.Transform.Position = new Vector3(x, 0.25f, 0f);
                // About 23 degrees, with opposite signs, so that each holder's +Z axis turns in
                // towards the middle, where the camera looks.
                holder.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, x < 0 ? 0.4f : -0.4f);
                var preview = UI.CharacterPreview.Build(c, holder.Transform);
                // Clears any offset of the preview's own, so the holder alone decides where it
                // stands and which way it is turned.
                preview.Transform.LocalPosition = Vector3.Zero;
                preview.Transform.LocalRotation = Quaternion.Identity;
                Assert.NotNull(preview.defaultItem);
                Assert.NotEmpty(preview.defaultItem!.equipItems[EquipmentType.Equipable]);
            }
            TestWindow.RunAndCapture(host, 4, path);
        }
        using var pic = new Picture(path);
        // The background cannot pass for the tunic: its blue is 76.5 against 127.5, a gap of 51
        // where the tolerance is 40.
        Assert.True(Near(pic, tunic, 40) > 50, "the knight's school tunic shows");
        TestWindow.Done(path);
    }
}
