/*
 * Checks vertex animation from baking to playback. Set bakes two short clips into a
 * VertexAnimationSet, which the file tests write, damage and read back, and which Player binds to
 * a VertexAnimator on a two-vertex mesh. The playback tests advance the animator by chosen times
 * and read the vertices of the mesh it fills. The frame values are simple enough for each expected
 * position to be worked out from time, frame rate and fade weight.
 */
using System.Buffers.Binary;
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Rendering;
using Xunit;

namespace Lumora.Engine.Tests.Animation;

public class VertexAnimationTests
{
    // Two vertices. "rise" lifts both from y 0 to y 2 over 1 s (3 frames at 2 fps); "slide" moves them along x, looping.
    private static VertexAnimationSet Set(bool normals = true)
    {
        // F gives one frame, with the second vertex 1 further along x than the first. N repeats
        // the same normals for each frame, so blending frames must leave them unchanged.
        Vector3[] F(float x, float y) => [new(x, y, 0f), new(x + 1f, y, 0f)];
        Vector3[][] N(int frames) => Enumerable.Range(0, frames).Select(_ => new[] { Vector3.UnitY, Vector3.UnitX }).ToArray();
        // A clip lasts (frames - 1) / rate: 2 / 2 = 1 s for "rise" and 4 / 4 = 1 s for "slide".
        // The last frame of "slide" equals its first, so the loop closes without a jump.
        return VertexAnimationSet.Bake(2,
        [
            new VertexAnimationSource("rise", 2f, WrapMode.Once, [F(0, 0), F(0, 1), F(0, 2)], normals ? N(3) : null),
            new VertexAnimationSource("slide", 4f, WrapMode.Loop, [F(0, 0), F(2, 0), F(4, 0), F(2, 0), F(0, 0)], normals ? N(5) : null),
        ]);
    }

    [Fact]
    public void A_set_survives_writing_and_reading()
    {
        var set = VertexAnimationFile.Read(VertexAnimationFile.Write(Set()));
        Assert.Equal(2, set.VertexCount);
        Assert.True(set.HasNormals);
        Assert.Equal(new Vector3(0, 0, 0), set.BoundsMin);
        // The bounds span both clips: x 5 is the second vertex of "slide" at its furthest (4 + 1),
        // and y 2 is the top of "rise".
        Assert.Equal(new Vector3(5, 2, 0), set.BoundsMax);
        var slide = set.Find("slide")!;
        Assert.Equal((4f, 5, WrapMode.Loop, 1f), (slide.FrameRate, slide.FrameCount, slide.WrapMode, slide.Length));
        Assert.Null(set.Find("swim"));
        Assert.False(VertexAnimationFile.Read(VertexAnimationFile.Write(Set(normals: false))).HasNormals);
    }

    /// <summary>
    /// The byte positions belong to the layout Write gives for Set(): vertex count at 8, clip count
    /// at 36, then the first clip's frame rate at 44 and its frame count at 48. A change to that
    /// layout or to the first clip's name means counting them again.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "not a file of this kind", b => "GLTF"u8.ToArray().Concat(b.Skip(4)).ToArray() },
        { "cut short in the header", b => b[..20] },
        { "cut short in the frames", b => b[..^3] },
        { "bytes left over", b => b.Concat(new byte[9]).ToArray() },
        { "a later version", b => Patch(b, 4, w => BinaryPrimitives.WriteUInt16LittleEndian(w, 2)) },
        { "a vertex count that would not fit", b => Patch(b, 8, w => BinaryPrimitives.WriteInt32LittleEndian(w, int.MaxValue)) },
        { "a negative vertex count", b => Patch(b, 8, w => BinaryPrimitives.WriteInt32LittleEndian(w, -2)) },
        { "no clip", b => Patch(b, 36, w => BinaryPrimitives.WriteUInt16LittleEndian(w, 0)) },
        { "a zero frame rate", b => Patch(b, 38 + 2 + 4, w => BinaryPrimitives.WriteSingleLittleEndian(w, 0f)) },
        { "a huge frame count", b => Patch(b, 38 + 2 + 4 + 4, w => BinaryPrimitives.WriteInt32LittleEndian(w, int.MaxValue)) },
    };

    /// <summary>
    /// Works on a clone and overwrites only the field at `at`, so the rest of the file stays valid
    /// and the refusal can be put down to that field.
    /// </summary>
    private static byte[] Patch(byte[] b, int at, Action<Span<byte>> write)
    {
        var c = (byte[])b.Clone();
        write(c.AsSpan(at));
        return c;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_clearly(string what, Func<byte[], byte[]> damage)
    {
        var bytes = damage(VertexAnimationFile.Write(Set()));
        // The reader is told the file's name so that the error can say which file is bad; other
        // exception types, such as an index out of range, fail the test.
        var e = Assert.Throws<InvalidDataException>(() => VertexAnimationFile.Read(bytes, "slime.vanim"));
        Assert.Contains("slime.vanim", e.Message);
        Assert.False(string.IsNullOrEmpty(what));
    }

    /// <summary>
    /// The source mesh needs two vertices to match the set, or Bind refuses it. Bind also hands the
    /// animator's own mesh to the renderer.
    /// </summary>
    private static (VertexAnimator, MeshRenderer) Player()
    {
        var s = new Scene();
        var o = new SceneObject(s, "slime");
        var renderer = o.AddComponent<MeshRenderer>();
        var source = new Mesh { Name = "slime", Vertices = [Vector3.Zero, Vector3.UnitX] };
        var a = o.AddComponent<VertexAnimator>();
        a.Bind(Set(), source, renderer);
        return (a, renderer);
    }

    [Fact]
    public void The_player_blends_between_frames_loops_and_holds_the_end_of_a_once_clip()
    {
        var (a, renderer) = Player();
        Assert.Same(a.Mesh, renderer.Mesh);
        Assert.True(a.Play("rise"));
        // 0.25 s at 2 fps is frame 0.5, so y is half way between 0 and 1.
        a.Advance(0.25f);                 // half way between frames 0 and 1
        Assert.Equal(0.5f, a.Mesh!.Vertices[0].Y, 3);
        Assert.Equal(1f, a.Mesh.Vertices[1].X, 3);
        a.Advance(2f);
        Assert.Equal(2f, a.Mesh.Vertices[0].Y, 3);
        Assert.False(a.IsPlaying);

        // Kept to show that the mesh's version goes up when playback writes new vertices.
        int version = a.Mesh.Version;
        a.Play("slide");
        a.Advance(1.125f);                // a loop and an eighth: half way from frame 0 to 1
        Assert.Equal(1f, a.Mesh.Vertices[0].X, 3);
        Assert.True(a.Mesh.Version > version);
        Assert.Equal(Vector3.UnitY, a.Mesh.Normals![0]);
        Assert.False(a.Play("swim"));
    }

    [Fact]
    public void A_cross_fade_mixes_the_two_clips_by_time()
    {
        var (a, _) = Player();
        a.Play("rise");
        a.Advance(1f);                    // rise holds y 2
        Assert.True(a.CrossFade("slide", 0.5f));
        // The weight is 0.125 / 0.5 = 0.25. That gives y = 2 * 0.75 + 0 * 0.25 = 1.5 and x = 0 *
        // 0.75 + 1 * 0.25 = 0.25.
        a.Advance(0.125f);                // slide at x 1, y 0 with a quarter of the weight
        Assert.Equal(0.25f, a.FadeWeight, 4);
        Assert.Equal(1.5f, a.Mesh!.Vertices[0].Y, 3);
        Assert.Equal(0.25f, a.Mesh.Vertices[0].X, 3);
        // 0.625 s in total is past the 0.5 s fade, so the old clip is let go and its height no
        // longer counts.
        a.Advance(0.5f);
        Assert.Null(a.FadingOut);
        Assert.Equal(0f, a.Mesh.Vertices[0].Y, 3);
    }

    [Fact]
    public void Binding_a_mesh_of_another_vertex_count_is_refused()
    {
        var o = new SceneObject(new Scene(), "slime");
        var a = o.AddComponent<VertexAnimator>();
        Assert.Throws<InvalidDataException>(() => a.Bind(Set(), new Mesh { Vertices = [Vector3.Zero] }));
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        var (a, _) = Player();
        a.Play("slide");
        // One frame is played before measuring, so that work done only on first use is not
        // counted.
        a.Advance(0.1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // Starts a fade at steps 0, 50, 100 and 150. Each takes 0.2 s, or four steps, so the
            // measured stretch holds both fading and plain frames.
            if (i % 50 == 0) a.CrossFade(i % 100 == 0 ? "rise" : "slide", 0.2f);
            a.Advance(0.05f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
