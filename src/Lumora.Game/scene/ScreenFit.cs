using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Game.Scenes;

/// <summary>
/// Scales the interface so that the reference size always fits the window: it matches the width on a
/// window narrower than the reference's shape and the height on a wider one. Screens laid out for the
/// reference size then hold at any size, growing room along the longer side instead of being cut.
/// </summary>
public sealed class ScreenFit : Component
{
    private CanvasScaler? _scaler;

    public static CanvasScaler On(SceneObject canvas)
    {
        var scaler = canvas.GetComponent<CanvasScaler>() ?? canvas.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new System.Numerics.Vector2(Theme.ReferenceWidth, Theme.ReferenceHeight);
        // Every text stays readable however small the window: the layout shrinks, the text stops at this size.
        if (canvas.GetComponent<Canvas>() is { } c) c.MinimumFontPixels = Theme.MinimumTextPixels;
        canvas.AddComponent<ScreenFit>()._scaler = scaler;
        return scaler;
    }

    /// <summary>0 (match the width) for a window narrower than the reference's shape, 1 (the height) otherwise.</summary>
    public static float MatchFor(System.Numerics.Vector2 screen) =>
        screen.X * Theme.ReferenceHeight < screen.Y * Theme.ReferenceWidth ? 0f : 1f;

    protected override void Awake() => Fit();

    // Before the layout phase, so a resized window is laid out at its new scale in the same frame.
    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (_scaler == null) return;
        float match = MatchFor(UiSystem.For(Scene).ScreenSize);
        if (_scaler.MatchWidthOrHeight != match) _scaler.MatchWidthOrHeight = match;
    }
}
