/*
 * Checks how a mob's baked clips are found from its model path, and that unreadable or missing
 * clips give null instead of an exception.
 */
using InGame;
using Lumora.Engine.Assets;
using Lumora.Game.Tests.Data;
using Xunit;

namespace Lumora.Game.Tests.World.Animation;

public sealed class MobVertexClipsTests : IDisposable
{
    private readonly TestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// A model's extension is replaced, while a path without one gets it appended; the dot in the
    /// folder name "mobs.v2" must not count as an extension.
    /// </summary>
    [Theory]
    [InlineData("models/mobs/mob1_light.glb", "models/mobs/mob1_light.vanim")]
    [InlineData("mobs.v2/crab", "mobs.v2/crab.vanim")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_clips_lie_beside_the_model_under_its_path(string? model, string? clips)
        => Assert.Equal(clips, MobVertexClips.PathOf(model));

    [Fact]
    public void Clips_that_do_not_read_are_logged_and_leave_the_model_unbound()
    {
        AssetBundles.Register(new FakeBundle("gear", new Dictionary<string, object>
        {
            ["mobs/broken.vanim"] = new byte[] { (byte)'L', (byte)'V', (byte)'A', (byte)'N', 1, 0 },
        }));
        // The model path has a capital B, yet the lower-case bundle entry is found. Its six bytes
        // end too early to be read.
        Assert.Null(MobVertexClips.Read("mobs/Broken.glb"));
        Assert.Contains(_env.Errors, e => e.Contains("mobs/broken.vanim", StringComparison.Ordinal));
        // A model with no clips beside it is no fault: it just has none.
        Assert.Null(MobVertexClips.Read("mobs/plain.glb"));
        Assert.Single(_env.Errors);
        var model = new Lumora.Engine.SceneObject(_env.Scene, "Crab");
        Assert.Null(MobVertexClips.Bind(model, null));
    }
}
