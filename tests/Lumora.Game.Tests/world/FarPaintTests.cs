using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using StbImageWriteSharp;
using Xunit;

namespace Lumora.Game.Tests.World;

/// <summary>The farthest figure's body: the coarse body in one sub-mesh, each part in its material's colour.</summary>
public class FarPaintTests
{
    private static byte[] Png(params byte[] rgba)
    {
        using var into = new MemoryStream();
        new ImageWriter().WritePng(rgba, rgba.Length / 4, 1, ColorComponents.RedGreenBlueAlpha, into);
        return into.ToArray();
    }

    public static TheoryData<string, Func<Texture?>, (byte, byte, byte)> Pictures => new()
    {
        { "no picture: the colour", () => null, (255, 128, 0) },
        { "a readable picture, white and black: half", () => Readable(255, 255, 255, 255, 0, 0, 0, 255), (128, 64, 0) },
        { "an encoded picture, grey: its grey", () => Texture.FromEncoded(Png(128, 128, 128, 255, 128, 128, 128, 255)), (128, 64, 0) },
        // A header that promises a picture and then breaks off: the colour alone, no throw.
        { "an encoded picture that does not decode", () => Texture.FromEncoded(Png(9, 9, 9, 255)[..40]), (255, 128, 0) },
    };

    private static Texture Readable(params byte[] rgba)
    {
        var t = new Texture(rgba.Length / 4, 1);
        t.SetRawPixels(rgba);
        return t;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_part_shows_its_colour_times_its_pictures_mean(string _, Func<Texture?> picture, (byte R, byte G, byte B) expected)
    {
        Lumora.Tests.TestScene.Enter();
        var m = new Material(ShaderRegistry.Standard) { Color = new Color(1f, 0.5f, 0f, 0.4f), MainTexture = picture() };
        var c = FarPaint.Colour(GameContext.Required, m);
        Assert.Equal(expected, (c.R8, c.G8, c.B8));
        Assert.Equal(255, c.A8); // a far figure is opaque
    }

    [Fact]
    public void The_painted_mesh_is_one_sub_mesh_of_the_coloured_parts_each_vertex_in_its_parts_colour()
    {
        // Three quads on three bones, one a sub-mesh each; the second has no colour (not drawn).
        var pos = new List<Vector3>();
        var weights = new List<BoneWeight>();
        var source = new Mesh();
        var subs = new int[3][];
        for (int s = 0; s < 3; s++)
        {
            int b = pos.Count;
            pos.AddRange([new(s, 0, 0), new(s + 1, 0, 0), new(s, 1, 0), new(s + 1, 1, 0)]);
            for (int i = 0; i < 4; i++) weights.Add(new BoneWeight { Index0 = s, Weight0 = 1f });
            subs[s] = [b, b + 2, b + 1, b + 1, b + 2, b + 3];
        }
        source.Vertices = pos.ToArray();
        source.BoneWeights = weights.ToArray();
        source.BindPoses = [Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity];
        for (int s = 0; s < 3; s++) source.SetTriangles(subs[s], s);
        source.RecalculateNormals();
        source.RecalculateBounds();

        var red = new Color(1f, 0f, 0f);
        var blue = new Color(0f, 0f, 1f);
        var painted = FarPaint.Build(source, [red, null, blue]);

        Assert.Equal(1, painted.SubMeshCount);
        Assert.Equal(subs[0].Concat(subs[2]), painted.Triangles);
        Assert.All(subs[0], v => Assert.Equal(red, painted.Colors![v]));
        Assert.All(subs[2], v => Assert.Equal(blue, painted.Colors![v]));
        // Bones, places and bounds are the coarse body's, so it skins and culls the same.
        Assert.Same(source.BoneWeights, painted.BoneWeights);
        Assert.Same(source.Vertices, painted.Vertices);
        Assert.Equal(source.Bounds, painted.Bounds);
    }
}
