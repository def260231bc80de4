/*
 * Checks vertex animations baked into textures and played by instanced objects. Setup makes a
 * current scene and an asset with several clips; giving an object that asset through Object
 * registers it, which packs the clips into one texture array and writes the object's start time.
 * The asset's property block holds vector arrays indexed by instance, so they must shift when an
 * object leaves and grow when more arrive than planned. Scene.Step then submits slices that share
 * this block, and FrameAt turns a time vector into a frame.
 */
using System.Numerics;
using Lumora.Engine.Animation;
using Lumora.Engine.Rendering;
using Lumora.Engine.Rendering.Instancing;
using Xunit;

namespace Lumora.Engine.Tests.Rendering;

public class InstancedVertexAnimationTests
{
    // Three vertices; "walk" has 4 frames, "idle" 2, "bite" 3 (so the textures differ in height).
    private static VertexAnimationSet Set()
    {
        // The value k shifts vertex 1 along X and vertex 2 along Z, so a decoded position tells
        // which frame it came from.
        Vector3[] F(float k) => [new(0, 0, 0), new(1 + k, 0, 0), new(0, 2, k)];
        return VertexAnimationSet.Bake(3,
        [
            new VertexAnimationSource("walk", 10, WrapMode.Loop, [F(0), F(0.5f), F(1), F(0)]),
            new VertexAnimationSource("idle", 5, WrapMode.Loop, [F(0), F(0.25f)]),
            new VertexAnimationSource("bite", 10, WrapMode.Once, [F(0), F(1), F(0.5f)]),
        ]);
    }

    private static Mesh Triangle()
    {
        var m = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 2, 0)] };
        m.Triangles = [0, 1, 2];
        return m;
    }

    /// <summary>
    /// The clips come back as walk, idle, bite, while the asset lists idle, walk, idle, bite. Tests
    /// that use clips[i] must not take i for a place in MeshAnimations.
    /// </summary>
    private static (Scene, DrawRegistratorAnimation, BakedVertexAnimation[]) Setup(int maxInstance = 4)
    {
        var set = Set();
        var walk = new BakedVertexAnimation(set, set.Find("walk")!);
        var idle = new BakedVertexAnimation(set, set.Find("idle")!, playbackSpeed: 2);
        var bite = new BakedVertexAnimation(set, set.Find("bite")!);
        var s = new Scene();
        Scene.Current = s;
        var data = new DrawRegistratorAnimation
        {
            Name = "crab", Mesh = Triangle(), MaterialList = [new Material("Standard")], MaxInstance = maxInstance,
            DefaultMeshAnimation = idle, MeshAnimations = [idle, walk, idle, bite],
        };
        return (s, data, [walk, idle, bite]);
    }

    private static DrawerRegistrator Object(Scene s, DrawerData data, string name)
    {
        var r = new SceneObject(s, name).AddComponent<DrawerRegistrator>();
        r.Data = data;
        return r;
    }

    [Fact]
    public void Baked_textures_hold_every_frame_of_every_vertex_and_decode_to_its_position()
    {
        var set = Set();
        var walk = new BakedVertexAnimation(set, set.Find("walk")!);
        Assert.Equal((2, 3, 4, 4), (walk.TextureCount, walk.TextureWidth, walk.TextureHeight, walk.TotalFrames));
        // Four frames at 10 a second span three intervals, hence 0.3 s and not 0.4 s.
        Assert.Equal(0.3f, walk.Length, 5);
        // Columns are vertices and rows are frames. The first texture holds the high byte and the
        // second the low byte of a 16-bit fraction per axis, which AnimationScalar and BoundsMin
        // map back to a position.
        Vector3 Decode(int frame, int vertex)
        {
            Color h = walk.Textures[0].GetPixel(vertex, frame), l = walk.Textures[1].GetPixel(vertex, frame);
            var q = new Vector3(h.R8 * 256 + l.R8, h.G8 * 256 + l.G8, h.B8 * 256 + l.B8) / 65535f;
            return walk.BoundsMin + q * walk.AnimationScalar;
        }
        // Frame 1 was baked with k = 0.5, so vertex 1 lies at x = 1.5; frame 2 has k = 1, which
        // puts vertex 2 at z = 1.
        Assert.True(Vector3.Distance(new Vector3(1.5f, 0, 0), Decode(1, 1)) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(0, 2, 1), Decode(2, 2)) < 1e-3f);
        // Both sets are baked from the same numbers, so equal content is not enough: the clip must
        // come from the set it is passed with.
        Assert.Throws<ArgumentException>(() => new BakedVertexAnimation(Set(), set.Find("walk")!)); // a clip of another set
    }

    [Fact]
    public void Shared_properties_pack_all_clips_into_one_array_once_with_the_default_clips_last_place()
    {
        var (s, data, clips) = Setup();
        // Nothing is packed until the first object registers.
        Assert.Null(data.AnimTextures);
        Object(s, data, "a");
        var array = data.AnimTextures!;
        Assert.Equal((3, 4, 8), (array.Width, array.Height, array.Depth)); // widest, tallest, 4 clips × 2
        // A texel belongs to one vertex in one frame, so filtering would blend neighbouring
        // vertices.
        Assert.Equal(FilterMode.Point, array.FilterMode);
        // idle, walk, idle, bite: the default (idle) stands last at place 2, after 2 + 2 layers.
        Assert.Equal(4, data.DefaultStartIndex);
        // Walk is at place 1 with two layers per clip, so layer 3 = 1 × 2 + 1 is its low-byte
        // texture. Layer 4 is the high-byte texture of idle at place 2.
        Assert.Equal(clips[0].Textures[1].GetPixel(2, 3), array.GetPixel(3, 2, 3));
        Assert.Equal(clips[1].Textures[0].GetPixel(1, 1), array.GetPixel(4, 1, 1));
        Assert.Equal(default, array.GetPixel(4, 1, 3)); // below the shorter clip's rows
        Assert.Same(array, data.Materials[0].GetTexture(DrawRegistratorAnimation.TexturesProperty));

        var block = data.Block;
        // The arrays are filled for all four planned instances, although only one object has
        // registered.
        Assert.Equal(Enumerable.Repeat(new Vector4(4, 3, 3, 2), 4), block.GetVectorArray(DrawRegistratorAnimation.InfoProperty)!);
        Assert.Equal(Enumerable.Repeat(new Vector4(clips[1].AnimationScalar, 0), 4), block.GetVectorArray(DrawRegistratorAnimation.ScalarProperty)!);
        Assert.Equal(Enumerable.Repeat(new Vector4(4, 0, 0, 0), 4), block.GetVectorArray(DrawRegistratorAnimation.TextureIndexProperty)!);
        Object(s, data, "b");
        Assert.Same(array, data.AnimTextures); // prepared once
    }

    [Fact]
    public void Two_assets_sharing_a_source_material_keep_their_own_clips()
    {
        var (s, one, _) = Setup();
        var two = new DrawRegistratorAnimation
        {
            Mesh = one.Mesh, MaterialList = [one.MaterialList[0]], MaxInstance = 1,
            DefaultMeshAnimation = one.DefaultMeshAnimation, MeshAnimations = [one.DefaultMeshAnimation!],
        };
        Object(s, one, "a");
        Object(s, two, "b");
        // With one material between them, a texture stored on it can serve only one asset.
        // TextureOf therefore has to prefer the block, where each asset keeps its own array.
        Assert.Same(one.Materials[0], two.Materials[0]); // one shared instanced copy
        Assert.NotSame(one.AnimTextures, two.AnimTextures);
        Assert.Same(one.AnimTextures, MaterialPropertyBlock.TextureOf(one.Materials[0], one.Block, DrawRegistratorAnimation.TexturesProperty));
        Assert.Same(two.AnimTextures, MaterialPropertyBlock.TextureOf(two.Materials[0], two.Block, DrawRegistratorAnimation.TexturesProperty));
    }

    [Fact]
    public void Each_instance_starts_its_own_pass_and_a_leaver_moves_those_behind_it_down()
    {
        var (s, data, _) = Setup(maxInstance: 3);
        var objs = new List<DrawerRegistrator>();
        var starts = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            // Moves the clock on before each registration, so the three start times differ and a
            // mixed-up slot would be seen.
            s.Step();
            starts.Add((float)s.Clock.Time);
            objs.Add(Object(s, data, "o" + i));
        }
        // idle: 2 frames, 0.2 s long, played twice as fast.
        Vector4 Pass(float t) => new(0, 2, t, t + 0.1f);
        Assert.Equal(new[] { Pass(starts[0]), Pass(starts[1]), Pass(starts[2]) }, data.TimeInfo);
        objs[1].Enabled = false;
        // The third object's entry moves to slot 1 with its start time unchanged, so its animation
        // does not restart; the freed slot is cleared.
        Assert.Equal(new[] { Pass(starts[0]), Pass(starts[2]), Vector4.Zero }, data.TimeInfo);
        // The block has its own array, which must follow the removal too, since drawing reads the
        // block.
        Assert.Equal(data.TimeInfo, data.Block.GetVectorArray(DrawRegistratorAnimation.TimeInfoProperty)!);
        // More instances than planned: the arrays grow instead of being read past their end.
        Object(s, data, "x");
        // Two objects remained, so this one is the fourth and exceeds the planned three.
        Object(s, data, "y");
        Assert.Equal(4, data.TimeInfo.Count);
        Assert.Equal(4, data.Block.GetVectorArray(DrawRegistratorAnimation.InfoProperty)!.Length);
        Assert.Equal(2, data.TimeInfo[3].Y);
    }

    [Fact]
    public void Long_lists_draw_in_slices_whose_offsets_index_their_own_instances_data_without_shadows()
    {
        var (s, data, _) = Setup(maxInstance: 1030);
        s.Step();
        for (int i = 0; i < 1030; i++)
        {
            // Object 1025 falls inside the second slice, which begins at 1023, so start times
            // differ within that slice.
            if (i == 1025) s.Step(); // a later start time from here on
            Object(s, data, "o" + i);
        }
        s.Step();
        var draws = SceneRendering.Of(s).InstancedDraws;
        Assert.Equal(new[] { (0, 1023), (1023, 7) }, draws.Select(d => (d.Offset, d.Count)).ToArray());
        // The slices share one block instead of cut-down copies, so an instance's data is found
        // only by adding the slice's offset.
        Assert.All(draws, d => Assert.Same(data.Block, d.Block));
        Assert.All(draws, d => Assert.False(d.CastShadows));
        var times = draws[1].Block!.GetVectorArray(DrawRegistratorAnimation.TimeInfoProperty)!;
        // Offset 1023 + 2 is instance 1025 and 1023 + 1 is 1024, the last one before the extra
        // step. Z holds the start time.
        Assert.True(times[draws[1].Offset + 2].Z > times[draws[1].Offset + 1].Z); // instance 1025 started later
    }

    [Fact]
    public void Converting_an_object_gives_its_renderer_the_assets_block()
    {
        var (s, data, _) = Setup();
        var r = Object(s, data, "a");
        // Fetched before Convert, so the check does not rely on the registrator afterwards.
        var o = r.SceneObject;
        r.Convert();
        var renderer = o.GetComponent<MeshRenderer>()!;
        Assert.True(renderer.HasPropertyBlock);
        var copy = new MaterialPropertyBlock();
        // Fills the caller's block, so the arrays are compared by content and not by reference.
        renderer.GetPropertyBlock(copy);
        Assert.Equal(data.Block.GetVectorArray(DrawRegistratorAnimation.InfoProperty), copy.GetVectorArray(DrawRegistratorAnimation.InfoProperty));
    }

    /// <summary>
    /// The vector holds first frame, frame count, start and end time. The result is the first frame
    /// plus the elapsed fraction, wrapped to 0..1, times frames - 1: at 11.25 the fraction is 0.25
    /// and 0.25 × 3 = 0.75. At 9.5 it wraps to 0.5, giving 2 + 1.5 = 3.5. A slot with equal times
    /// yields 0 instead of dividing by a zero length.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 10, 11, 10, 0)]
    [InlineData(0, 4, 10, 11, 10.5f, 1.5f)]
    [InlineData(0, 4, 10, 11, 11.25f, 0.75f)] // the pass repeats
    [InlineData(2, 4, 10, 11, 9.5f, 3.5f)]    // before the start: the end of the previous pass
    [InlineData(0, 1, 10, 11, 10.5f, 0)]      // one frame
    [InlineData(0, 0, 0, 0, 5, 0)]            // an empty slot
    public void The_frame_of_an_instance_follows_its_time_vector(float start, float frames, float t0, float t1, float now, float expected)
        => Assert.Equal(expected, DrawRegistratorAnimation.FrameAt(new Vector4(start, frames, t0, t1), now), 4);
}
