/*
 * Checks how objects that share a DrawerData are registered, numbered and drawn as instances, down
 * to the draws held by SceneRendering. The scene tests start with Setup and then call Object,
 * whose Data assignment registers the object; its index is also its place in the matrix array.
 * Scene.Step then draws the array in slices of at most 1023, each carrying its offset into the
 * whole. The other tests call the pieces directly: submissions, material copies, text background
 * offsets, standalone lists and shader lookups.
 */
using System.Numerics;
using Lumora.Engine.Rendering;
using Lumora.Engine.Rendering.Instancing;
using Xunit;

namespace Lumora.Engine.Tests.Rendering;

public class InstancedDrawingTests
{
    /// <summary>
    /// Logs the arguments of each callback so that tests can compare indexes and slices afterwards.
    /// </summary>
    private sealed class Recording : DrawerData
    {
        public readonly List<(int Index, string Name)> Added = new();
        public readonly List<int> Removed = new();
        public readonly List<(int Offset, int Count, Vector3 FirstPosition)> Batches = new();
        public override void Add(int index, DrawerRegistrator registrator) => Added.Add((index, registrator.Name));
        public override void Remove(int index) => Removed.Add(index);
        public override void Draw(in DrawerBatch batch)
        {
            // Matrices is indexed with the batch's own offset because the array covers the whole
            // list, not just this slice. The position is copied out now, so the log does not
            // depend on what the array holds later.
            Batches.Add((batch.Offset, batch.Count, batch.Matrices[batch.Offset].Translation));
            // Passing the batch on keeps the normal drawing going, which the checks on
            // InstancedDraws in the same test count on.
            base.Draw(batch);
        }
    }

    private static Mesh Quad()
    {
        // A single triangle is enough here, as the tests look at matrices and slices and not at
        // the shape.
        var m = new Mesh { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)] };
        m.Triangles = [0, 1, 2];
        return m;
    }

    private static (Scene, Recording) Setup()
    {
        var s = new Scene();
        // Scene.Current is static, so it is set anew here before a test reads
        // DrawerManager.Instance or registers objects.
        Scene.Current = s;
        return (s, new Recording { Name = "crate", Mesh = Quad(), MaterialList = [new Material("Standard")] });
    }

    private static DrawerRegistrator Object(Scene s, DrawerData data, string name, Vector3 at)
    {
        var o = new SceneObject(s, name);
        o.Transform.Position = at;
        var r = o.AddComponent<DrawerRegistrator>();
        // Assigned last: the component is already enabled, so the object is registered once this
        // returns, with its name and position in place.
        r.Data = data;
        return r;
    }

    [Fact]
    public void Objects_register_while_enabled_and_those_behind_a_leaver_move_down()
    {
        var (s, data) = Setup();
        var a = Object(s, data, "a", Vector3.Zero);
        var b = Object(s, data, "b", Vector3.One);
        var c = Object(s, data, "c", Vector3.UnitX);
        var manager = DrawerManager.Instance;
        Assert.Equal(new[] { (0, "a"), (1, "b"), (2, "c") }, data.Added);
        Assert.Equal((0, 1, 2), (a.Index, b.Index, c.Index));
        // Neither a valid index nor the -1 of an unregistered object, so a callback that did not
        // run would show up.
        int seen = -2;
        // The callback receives the index that b held, 1, although b.Index reads -1 afterwards.
        // Object c moves from 2 to 1, which keeps the indexes free of gaps.
        b.Deactivate(i => seen = i);
        Assert.Equal(1, seen);
        Assert.Equal(new[] { 1 }, data.Removed);
        Assert.Equal((0, -1, 1), (a.Index, b.Index, c.Index));
        Assert.False(b.IsRegistered);
        b.Activate(i => seen = i); // registers again, at the end
        Assert.Equal((2, 2), (seen, b.Index));
        var gone = Object(s, new Recording(), "gone", Vector3.Zero);
        gone.Enabled = false;
        Assert.Equal(-1, manager.UnRegister(gone)); // not registered (any more): nothing moves
        a.Enabled = false; b.Enabled = false; c.Enabled = false;
        Assert.Null(manager.GetDrawerInstance(data)); // no entry without objects: nothing is drawn
        Assert.Equal(0, manager.AssetCount);
    }

    /// <summary>
    /// The counts sit on both sides of the 1023 limit: 1023 still fits one slice, 1024 leaves one
    /// object for a second, and 2047 = 1023 + 1023 + 1 needs three.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(1022, new[] { 0 })]
    [InlineData(1023, new[] { 0 })]
    [InlineData(1024, new[] { 0, 1023 })]
    [InlineData(2047, new[] { 0, 1023, 2046 })]
    public void Every_frame_draws_the_current_matrices_in_slices_that_carry_their_offset(int count, int[] offsets)
    {
        var (s, data) = Setup();
        var objs = new DrawerRegistrator[count];
        for (int i = 0; i < count; i++) objs[i] = Object(s, data, "o" + i, new Vector3(i, 0, 0));
        // Shows that drawing uses the position at the time of the step and not the one held at
        // registration.
        objs[^1].Transform.Position = new Vector3(-7, 0, 0); // moved after registering
        s.Step();
        Assert.Equal(offsets, data.Batches.Select(b => b.Offset).ToArray());
        Assert.Equal(count, data.Batches.Sum(b => b.Count));
        // A slice starts with the moved object only if its offset is count - 1: offset 0 for one
        // object, 1023 for 1024 and 2046 for 2047. Otherwise the x position equals the offset.
        foreach (var b in data.Batches) Assert.Equal(b.Offset == count - 1 ? new Vector3(-7, 0, 0) : new Vector3(b.Offset, 0, 0), b.FirstPosition);
        var rendering = SceneRendering.Of(s);
        // Adding the counts of two neighbouring frame numbers accepts the draws whether they were
        // filed under the number before or after the step advanced it.
        Assert.Equal(offsets.Length, rendering.InstancedCountFor(s.FrameCount - 1) + rendering.InstancedCountFor(s.FrameCount));
        var last = rendering.InstancedDraws[^1];
        // Even the last slice is read with the index in the whole list, not one counted from the
        // slice's start.
        Assert.Equal(new Vector3(-7, 0, 0), last.Matrices[count - 1].Translation);
        // The next frame replaces the last frame's submissions instead of adding to them.
        s.Step();
        Assert.Equal(offsets.Length, rendering.InstancedDraws.Count);
    }

    [Fact]
    public void Direct_submissions_are_cut_into_slices_and_bad_ranges_refused()
    {
        var rendering = new SceneRendering();
        var mats = new Matrix4x4[3000];
        var mat = new Material("Standard");
        rendering.SubmitInstanced(1, new InstancedDraw(Quad(), 0, mat, null, mats, 100, 2500, 0));
        // The range starts at 100, so the slices begin at 100, 100 + 1023 = 1123 and 1123 + 1023 =
        // 2146, and the last takes the remaining 454 of 2500.
        Assert.Equal(new[] { (100, 1023), (1123, 1023), (2146, 454) }, rendering.InstancedDraws.Select(d => (d.Offset, d.Count)).ToArray());
        // 2990 + 20 runs ten past the 3000 matrices; the next call fails on its negative offset.
        Assert.Throws<ArgumentOutOfRangeException>(() => rendering.SubmitInstanced(1, new InstancedDraw(Quad(), 0, mat, null, mats, 2990, 20, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => rendering.SubmitInstanced(1, new InstancedDraw(Quad(), 0, mat, null, mats, -1, 2, 0)));
        rendering.SubmitInstanced(2, new InstancedDraw(Quad(), 0, mat, null, mats, 0, 0, 0)); // an empty draw in a new frame
        Assert.Equal(0, rendering.InstancedCountFor(2));
    }

    [Fact]
    public void The_plain_registry_is_never_the_overhead_label_one()
    {
        var (s, data) = Setup();
        // Added before the plain object registers. As a DrawerManager itself, it would also match
        // a lookup by the base type, which must not hand it out as Instance.
        var labels = new SceneObject(s, "Labels").AddComponent<LabelRegistry>();
        var plain = Object(s, data, "crate", Vector3.Zero);
        var label = new SceneObject(s, "tag").AddComponent<DrawerRegistrator>();
        // Set before Data, because assigning Data registers the object and the registry has to be
        // known by then.
        label.IsGUI = true;
        label.Data = data;
        Assert.NotSame(labels, DrawerManager.Instance);
        Assert.Same(labels, label.GetManager());
        Assert.Same(DrawerManager.Instance, plain.GetManager());
        Assert.Equal("DrawerManager", DrawerManager.Instance.Name);
        // Both registries were given the same data, yet this one lists only the label: entries are
        // kept per registry.
        Assert.Single(labels.GetDrawerInstance(data)!.Registrators);
    }

    /// <summary>
    /// Overriding IsOverheadRegistry is what makes GetManager choose this registry for objects with
    /// IsGUI set.
    /// </summary>
    private sealed class LabelRegistry : DrawerManager
    {
        protected override bool IsOverheadRegistry => true;
    }

    [Fact]
    public void Instanced_material_copies_are_made_once_per_source_and_shared()
    {
        var source = new Material("Standard") { Color = Color.Red };
        var one = new DrawerData { MaterialList = [source] };
        var two = new DrawerData { MaterialList = [source] };
        // RetainMaterial skips the copying, so this asset uses the source material itself.
        var kept = new DrawerData { MaterialList = [source], RetainMaterial = true };
        var copy = one.Materials[0];
        Assert.NotSame(source, copy);
        Assert.Same(copy, two.Materials[0]);
        Assert.Same(source, kept.Materials[0]);
        Assert.Equal(Color.Red, copy.Color);
        Assert.Same(copy, DrawerData.InstancedCopy(copy)); // a copy is not copied again
    }

    [Fact]
    public void Text_backgrounds_keep_one_offset_per_instance_and_ignore_unknown_indexes()
    {
        var bg = new LumoraTextBg();
        bg.Remove(0); // no offsets yet: nothing happens
        Assert.Empty(bg.Offsets);
        bg.MaxInstance = 3;
        bg.Add(1u, Vector4.One);
        bg.Add(7u, Vector4.One);
        bg.Remove(0);
        // Index 7 lies outside the three slots and is ignored. Removing 0 moves the offset at 1
        // down to 0 and leaves zero behind it, the same shift that registered objects make.
        Assert.Equal(new[] { Vector4.One, Vector4.Zero, Vector4.Zero }, bg.Offsets);
    }

    [Fact]
    public void Standalone_lists_are_placed_once_and_a_broken_entry_is_dropped()
    {
        var s = new Scene();
        var good = new SingleDrawerDatum { Mesh = Quad(), Materials = [new Material("Standard")] };
        // System.Numerics multiplies row vectors, so the scale applies before the translation.
        good.Matrix.Add(Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(1, 0, 0));
        var broken = new SingleDrawerDatum { Mesh = null, Materials = [new Material("Standard")] };
        broken.Matrix.Add(Matrix4x4.Identity);
        var list = new SingleDrawerData { Drawers = [good, broken] };
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        list.SetUp(new Vector3(0, 5, 0), turn, 0);
        var placed = list.Placed[0].Matrix[0];
        // The position is added to the entry's own offset, (1, 0, 0) + (0, 5, 0), without turning
        // that offset. The rotation acts on the entry in place: its X axis, scaled to 2, turns to
        // (0, 0, -2).
        Assert.True(Vector3.Distance(new Vector3(1, 5, 0), placed.Translation) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -2), Vector3.TransformNormal(Vector3.UnitX, placed)) < 1e-5f);
        var rendering = SceneRendering.Of(s);
        list.Draw(rendering, 1);
        Assert.Single(rendering.InstancedDraws);
        Assert.True(list.Placed[1].CantDraw);
        Assert.Empty(good.Matrix.Skip(1)); // the source entry is left as it was
    }

    [Fact]
    public void Shader_lookups_remember_found_shaders_only()
    {
        // The registry is static and outlives the test, so a fresh name makes sure that the first
        // lookups miss.
        string name = "Test/Later " + Guid.NewGuid();
        Assert.Null(ShaderLibrary.Find(name));
        Assert.Null(ShaderLibrary.Find(name));
        var made = ShaderRegistry.Register(name, ShaderLighting.Unlit, BlendMode.Opaque);
        // Found after two misses, so a miss is not remembered. The hit is: the lookup after the
        // replacement still returns the first shader.
        Assert.Same(made, ShaderLibrary.Find(name));
        ShaderRegistry.Register(name, ShaderLighting.Lit, BlendMode.Opaque); // replaced in the registry
        Assert.Same(made, ShaderLibrary.Find(name));
        Assert.Equal(ShaderLook.Glow, ShaderLibrary.Find(ShaderRegistry.GlowLevel)!.Look);
        Assert.Equal(ShaderLook.GlowTwoLayer, ShaderLibrary.Find(ShaderRegistry.GlowLevelTwoLayer)!.Look);
    }
}
