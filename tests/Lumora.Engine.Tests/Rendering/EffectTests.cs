/*
 * Steps particle effects by hand with fixed time slices and checks a billboard's matrix against
 * the camera that draws it. Each test builds its own Scene and sets the component up after
 * AddComponent. Advance is called directly on the effect, so counts, sizes and colours follow from
 * the numbers set here and not from a frame clock. The billboard test compares FacingMatrix with
 * the item that DrawList.Build makes for the same camera.
 */
using System.Numerics;
using Lumora.Engine.Rendering;
using Xunit;

namespace Lumora.Engine.Tests.Rendering;

public class EffectTests
{
    [Fact]
    public void An_effect_emits_for_its_duration_then_finishes_when_its_last_particle_dies()
    {
        var s = new Scene();
        var o = new SceneObject(s, "spark");
        o.Transform.Position = new Vector3(0, 2, 0);
        var fx = o.AddComponent<ParticleEffect>();
        fx.Duration = 0.5f; fx.EmissionRate = 20f; fx.Lifetime = 0.4f; fx.Burst = 4;
        fx.StartSpeed = 1f; fx.SpreadAngle = 0f; fx.StartSize = 0.2f; fx.EndSize = 0.6f;
        fx.StartColor = Color.White; fx.EndColor = new Color(1, 0, 0, 0);
        fx.DestroyOnFinish = true;
        fx.Play(); // again, with these settings (enabling played it with the defaults)
        Assert.Equal(4, fx.ParticleCount); // the burst
        fx.Advance(0.15f);
        Assert.Equal(7, fx.ParticleCount); // three more at 20 a second
        fx.GetParticle(0, out var p, out float size, out var c);
        Assert.True(Vector3.Distance(new Vector3(0, 2.15f, 0), p) < 1e-4f, $"{p}"); // straight up at 1 m/s
        // Particle 0 comes from the burst, so its age is 0.15 s of a 0.4 s life, a fraction of
        // 0.375. Size is 0.2 + 0.375 × 0.4 = 0.35, and alpha falls from 1 to 0.625.
        Assert.Equal(0.35f, size, 4);
        Assert.Equal(0.625f, c.A, 4);
        for (int i = 0; i < 3; i++) fx.Advance(0.15f); // 0.6 s: the duration is over
        Assert.False(fx.IsPlaying);
        Assert.True(fx.ParticleCount > 0);
        Assert.False(fx.IsFinished);
        // A particle born near the end of the 0.5 s duration lives until about 0.9 s; this step
        // reaches 1.01 s.
        fx.Advance(0.41f);
        Assert.True(fx.IsFinished);
        s.Step();
        Assert.False(o.IsAlive);
        Assert.Throws<ArgumentOutOfRangeException>(() => fx.GetParticle(0, out _, out _, out _));
    }

    [Fact]
    public void A_looping_effect_never_finishes_and_stays_within_its_budget()
    {
        var s = new Scene();
        var fx = new SceneObject(s, "smoke").AddComponent<ParticleEffect>();
        fx.Loop = true; fx.Duration = 0.1f; fx.EmissionRate = 1000f; fx.Lifetime = 5f; fx.MaxParticles = 50;
        // Two seconds at 1000 a second would give 2000 particles, and none reaches its 5 s
        // lifetime, so only MaxParticles holds the count at 50.
        for (int i = 0; i < 20; i++) fx.Advance(0.1f);
        Assert.True(fx.IsPlaying);
        Assert.Equal(50, fx.ParticleCount);
    }

    [Fact]
    public void Billboards_face_the_camera_that_draws_them()
    {
        var s = new Scene();
        var bb = new SceneObject(s, "sign").AddComponent<Billboard>();
        bb.Transform.Position = new Vector3(3, 1, 4);
        bb.Size = new Vector2(2, 1);
        bb.Material = new Material("Unlit/Transparent");
        var camObj = new SceneObject(s, "cam");
        camObj.Transform.Position = new Vector3(-5, 4, -6);
        camObj.Transform.Forward = Vector3.Normalize(bb.Transform.Position - camObj.Transform.Position);
        var cam = camObj.AddComponent<Camera>();
        var m = bb.FacingMatrix(cam);
        // The quad's front (-Z) points back along the camera's view; its width lies along the camera's right.
        var front = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, m));
        Assert.True(Vector3.Dot(front, -cam.Transform.Forward) > 0.999f);
        // The X axis is twice as long as the camera's unit right vector because Size.X is 2.
        Assert.True(Vector3.Distance(Vector3.TransformNormal(Vector3.UnitX, m), cam.Transform.Right * 2f) < 1e-4f);
        Assert.Equal(bb.Transform.Position, m.Translation);
        var list = new DrawList();
        list.Build(cam, SceneRendering.Of(s), 1);
        var item = Assert.Single(list.Items.ToArray());
        Assert.Equal(DrawKind.Billboard, item.Kind);
        Assert.Equal(m, item.World);
    }
}
