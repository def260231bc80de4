/*
 * Builds a hidden, full-screen busy overlay and turns its ring each frame while it is shown;
 * callers show and hide it through the root object that Build returns.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Game.Scenes;

/// <summary>The shared busy indicator: a turning ring of dots over a dimmed screen.</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = 270f;
    private RectTransform? _ring;

    public static SceneObject Build(Transform parent)
    {
        var root = Theme.Stretched(parent, "Spinner");
        root.AddComponent<Image>().Color = Theme.Veil;
        root.AddComponent<ModalBlocker>();
        var ring = Theme.Child(root.Transform, "Ring", Vector2.Zero, new Vector2(80f, 80f));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var dot = Theme.Child(ring.Transform, "Dot", new Vector2(MathF.Cos(a) * 32f, MathF.Sin(a) * 32f), new Vector2(12f, 12f));
            // Opacity climbs from 0.25 at dot 0 to 1 at dot 7; with equal dots the turning would
            // hardly show.
            dot.AddComponent<Image>().Color = Theme.Accent.WithAlpha(0.25f + 0.75f * i / 7f);
        }
        var spinner = root.AddComponent<Spinner>();
        spinner._ring = Theme.Rect(ring);
        root.SetActive(false);
        return root;
    }

    protected override void Update()
    {
        if (_ring == null) return;
        // Unscaled time keeps the ring turning while game time is paused; 270 degrees a second
        // makes a turn in about 1.33 seconds.
        _ring.LocalRotationZ -= degreesPerSecond * Scene.Clock.UnscaledDeltaTime;
    }
}
