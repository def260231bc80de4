using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>
/// Keeps an interface label over a fighter's head. It moves only when the head's place on the screen
/// changes, so a player the camera follows does not lay the interface out again every frame.
/// </summary>
public sealed class NameTagFollow : Component
{
    /// <summary>Height of the tag above the fighter's feet.</summary>
    public const float HeadHeight = 2.1f;

    public Func<Character?>? target;
    public Func<Lumora.Engine.Rendering.Camera?>? camera;

    private Vector2 _placed = new(float.NaN, float.NaN);

    protected override void LateUpdate()
    {
        var fighter = target?.Invoke();
        var cam = camera?.Invoke();
        var canvas = GetComponentInParent<Canvas>();
        if (fighter == null || !fighter.IsAlive || cam == null || canvas == null) return;
        var screen = cam.WorldToScreenPoint(fighter.Transform.Position + new Vector3(0f, HeadHeight, 0f));
        float scale = canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
        // Behind the camera the point would mirror onto the screen: park the tag below it instead.
        var at = screen.Z > 0f ? new Vector2(screen.X, cam.PixelHeight - screen.Y) / scale : new Vector2(-1000f, -1000f);
        if (MathF.Abs(at.X - _placed.X) < 0.5f && MathF.Abs(at.Y - _placed.Y) < 0.5f) return;
        _placed = at;
        ((RectTransform)Transform).AnchoredPosition = at;
    }
}
