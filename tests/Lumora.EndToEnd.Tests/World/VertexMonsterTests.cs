using InGame;
using Lumora.ContentBuilder;
using Lumora.Engine.Animation;
using Lumora.Engine.Rendering;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>With "Optimized models" on, the stand-in's crabs come as their light model and move by its baked clips.</summary>
public sealed class VertexMonsterTests : IDisposable
{
    private const short Crab = 1;
    private readonly WorldHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void An_optimised_crab_plays_its_baked_clips_as_it_stands_and_roams()
    {
        var settings = new Lumora.Game.Device.Settings();
        settings.developerSettings.optimized = true;
        Lumora.Game.Device.Settings.instance = settings;
        _h.EnterWorld();
        Mob? crab = null;
        Assert.True(_h.Pump(() => (crab = _h.Client.mobs.Values.FirstOrDefault(m => m.mob?.id == Crab)) != null, 5), "no crab spawned");
        Assert.Equal(1, crab!.controllerType);

        var player = crab.SceneObject.GetComponentInChildren<VertexAnimator>();
        Assert.NotNull(player);
        Assert.Equal(SampleVertexAnimation.ClipNames, player.Set!.Clips.Select(c => c.Name));
        // The model draws the player's own mesh, which the clips move.
        Assert.Same(player.Mesh, player.SceneObject.GetComponent<MeshRenderer>()!.Mesh);

        // The monster's state machine picks the clip: standing, then walking as the stand-in moves it.
        var seen = new HashSet<string>();
        _h.Pump(() =>
        {
            if (player.Current is { } c && player.Time > 0f) seen.Add(c.Name);
            return seen.Contains("idle") && seen.Contains("walk");
        }, 30);
        Assert.Superset(new HashSet<string> { "idle", "walk" }, seen);
        // Every crab shares the clips read once for the record.
        Assert.Same(crab.mob!.vertexClips, player.Set);
    }
}
