using System.Numerics;
using InGame;
using Lumora.Engine;
using Xunit;

namespace Lumora.Game.Tests.Social;

/// <summary>The cage's ropes: each spans from its corner to the next one, at the cage's solo and party sizes.</summary>
public sealed class DuelCageTests : IDisposable
{
    private readonly Scene _scene = new();
    private readonly IDisposable _current;

    public DuelCageTests() => _current = _scene.Enter();

    public void Dispose() => _current.Dispose();

    // As the sample's model has them: posts and ropes under a root of their own, ropes named out of order.
    private SceneObject Cage()
    {
        var o = new SceneObject(_scene, "DuelCage");
        var root = new SceneObject(_scene, "Model", o.Transform);
        new SceneObject(_scene, "Post0", root.Transform);
        foreach (var (name, x, z) in new[] { ("Rope1", 8f, -8f), ("Rope0", -8f, -8f), ("Rope3", -8f, 8f), ("Rope2", 8f, 8f) })
            new SceneObject(_scene, name, root.Transform).Transform.LocalPosition = new Vector3(x, 1.2f, z);
        return o;
    }

    [Theory]
    [InlineData(DuelCage.SoloScale, 8f)]
    [InlineData(DuelCage.PartyScale, 16f)]
    public void Each_rope_reaches_the_next_corner_in_name_order_whatever_the_size(float scale, float side)
    {
        var o = Cage();
        var cage = o.AddComponent<DuelCage>();
        cage.Init(new Vector3(100f, 0f, 50f), scale);
        Assert.Equal(new[] { "Rope0", "Rope1", "Rope2", "Rope3" }, cage.ropes.Select(r => r.SceneObject.Name));
        for (int i = 0; i < 4; i++)
        {
            var rope = cage.ropes[i];
            var next = cage.ropes[(i + 1) % 4];
            Assert.Same(next, rope.connector);
            Assert.Equal(new Vector3(DuelRope.Thickness, DuelRope.Thickness, 2f * 16f), rope.Transform.LocalScale);
            // The rope's mesh runs half a unit down its forward axis: its far end lands on the next corner.
            var end = rope.Transform.Position + rope.Transform.Forward * (rope.Transform.LocalScale.Z * 0.5f * scale);
            Assert.True(Vector3.Distance(next.Transform.Position, end) < 1e-3f, "rope " + i + " ends at " + end + ", not at " + next.Transform.Position);
            Assert.Equal(side, Vector3.Distance(rope.Transform.Position, next.Transform.Position), 3);
        }
    }

    [Fact]
    public void A_cage_without_ropes_is_only_placed()
    {
        var cage = new SceneObject(_scene, "DuelCage").AddComponent<DuelCage>();
        cage.Init(Vector3.One, DuelCage.SoloScale);
        Assert.Empty(cage.ropes);
        Assert.Equal(Vector3.One, cage.Transform.Position);
    }
}
