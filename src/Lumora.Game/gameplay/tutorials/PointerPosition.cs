using System.Globalization;
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;

namespace InGame;

/// <summary>
/// Places a pointer beside a rectangle on one of its sides, turned to point at it, and bobs it along the
/// axis it points.
/// </summary>
public class PointerPosition : Component
{
    public const float BobAmplitude = 6f, BobSpeed = 6f;

    /// <summary>The pointer's graphic, turned to point at the target.</summary>
    public RectTransform? graphic;
    public PositionEnum position;
    public PositionEnum currentPosition = PositionEnum.Middle;
    public bool isPositioned;
    public RectTransform? parent;
    public bool doVertical, doHorizontal;

    private float _bob;
    private Vector2 _placedMin, _placedMax;

    /// <summary>The room the pointer takes beside <paramref name="parentSize"/>: a grid's cell (doubled where it is smaller than the pointer), else the parent's size in whole multiples that hold the pointer.</summary>
    public static Vector2 PlacementSize(Vector2 parentSize, Vector2 pointerSize, Vector2? gridCell)
    {
        if (gridCell is { } cell)
            return new Vector2(cell.X < pointerSize.X ? cell.X * 2f : cell.X, cell.Y < pointerSize.Y ? cell.Y * 2f : cell.Y);
        return new Vector2(parentSize.X * Multiple(parentSize.X, pointerSize.X), parentSize.Y * Multiple(parentSize.Y, pointerSize.Y));
    }

    private static float Multiple(float parent, float pointer)
        => parent > pointer ? 1f : parent <= 0f ? 1f : MathF.Floor(pointer / parent) + 1f;

    /// <summary>How the pointer stands for a side: its offset from the target, the graphic's turn in degrees, and which axis it bobs on.</summary>
    public static (Vector2 Offset, float? Turn, bool Vertical, bool Horizontal) Placement(PositionEnum side, Vector2 size) => side switch
    {
        PositionEnum.Top => (new Vector2(0f, size.Y / 2f), -90f, true, false),
        PositionEnum.Bottom => (new Vector2(0f, -size.Y / 2f), 90f, true, false),
        PositionEnum.Left => (new Vector2(-size.X / 2f, 0f), 0f, false, true),
        PositionEnum.Right => (new Vector2(size.X / 2f, 0f), 180f, false, true),
        _ => (Vector2.Zero, null, false, false),
    };

    public void SetPosition(PositionEnum side, RectTransform target)
    {
        parent = target;
        position = side;
        currentPosition = side;
        isPositioned = true;
        var rt = (RectTransform)Transform;
        var pointerSize = new Vector2(rt.Rect.Width, rt.Rect.Height);
        var targetSize = new Vector2(target.Rect.Width, target.Rect.Height);
        Vector2? cell = target.Parent?.SceneObject.GetComponent<GridLayoutGroup>()?.CellSize;
        var size = PlacementSize(targetSize, pointerSize, cell);
        Debug.Log("parentSize (" + size.X.ToString(CultureInfo.InvariantCulture) + ", " + size.Y.ToString(CultureInfo.InvariantCulture) + ")");
        doHorizontal = doVertical = false;
        if (rt.Parent != target) rt.SetParent(target, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        var (offset, turn, vertical, horizontal) = Placement(side, size);
        _placedMin = offset;
        _placedMax = offset;
        rt.OffsetMin = offset;
        rt.OffsetMax = offset;
        if (turn is { } degrees && graphic != null) graphic.LocalEulerAngles = new Vector3(0f, 0f, degrees);
        doVertical = vertical;
        doHorizontal = horizontal;
        _bob = 0f;
    }

    protected override void Update()
    {
        if (position != currentPosition && !isPositioned && parent != null) SetPosition(position, parent);
        if (!doVertical && !doHorizontal) return;
        var rt = (RectTransform)Transform;
        _bob += Scene.Clock.UnscaledDeltaTime * BobSpeed;
        float d = MathF.Sin(_bob) * BobAmplitude;
        var shift = doVertical ? new Vector2(0f, d) : new Vector2(d, 0f);
        rt.OffsetMin = _placedMin + shift;
        rt.OffsetMax = _placedMax + shift;
    }
}
