using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>Screen points (pixels, origin top left, y down) against rectangles of overlay canvases.</summary>
public static class RectTransformUtility
{
    /// <summary>The screen point in the rectangle's local space; false when it cannot be mapped (no overlay canvas).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vector2 screenPoint, out Vector2 local)
    {
        local = default;
        var canvas = rt.SceneObject.GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas;
        if (canvas != null && canvas.RenderMode != RenderMode.ScreenSpaceOverlay) return false;
        float h = UiSystem.For(rt.SceneObject.Scene).ScreenSize.Y;
        var world = new Vector3(screenPoint.X, h - screenPoint.Y, 0);
        if (canvas?.Transform.Parent is { } holder) world = Vector3.Transform(world, holder.LocalToWorldMatrix);
        if (!Matrix4x4.Invert(rt.LocalToWorldMatrix, out var inv)) return false;
        var p = Vector3.Transform(world, inv);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Minimum edges included, maximum edges excluded.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rt, screenPoint, out var local) && rt.Rect.Contains(local);

    /// <summary>
    /// The world point of an overlay canvas under a screen point, for placing a widget at the pointer
    /// (<c>rt.Position = world</c>). Overlay world space is screen pixels with y up; false for other canvases.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rt, Vector2 screenPoint, out Vector3 world)
    {
        world = default;
        var canvas = rt.SceneObject.GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas;
        if (canvas != null && canvas.RenderMode != RenderMode.ScreenSpaceOverlay) return false;
        world = new Vector3(screenPoint.X, UiSystem.For(rt.SceneObject.Scene).ScreenSize.Y - screenPoint.Y, 0);
        if (canvas?.Transform.Parent is { } holder) world = Vector3.Transform(world, holder.LocalToWorldMatrix);
        world.Z = rt.Position.Z;
        return true;
    }

    /// <summary>
    /// The overlay-canvas world point of a screen point (camera screen points and input are y down; overlay world
    /// space is y up). Depth passes through, so a camera's screen point can be used as it is.
    /// </summary>
    public static Vector3 ScreenToOverlayWorld(Scene scene, Vector3 screen) =>
        new(screen.X, UiSystem.For(scene).ScreenSize.Y - screen.Y, screen.Z);

    /// <summary>Screen position (y down) of a world point of an overlay canvas.</summary>
    public static Vector2 WorldToScreenPoint(Scene scene, Vector3 world) =>
        new(world.X, UiSystem.For(scene).ScreenSize.Y - world.Y);
}
