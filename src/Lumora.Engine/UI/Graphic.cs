using System.Numerics;
using Lumora.Engine.Rendering;

namespace Lumora.Engine.UI;

/// <summary>A drawable widget part: colour, pointer target flag, and its share of the draw list.</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;
    private bool _raycastTarget = true;
    private Color _tint = Color.White;

    public Color Color { get => _color; set { if (_color != value) { _color = value; UiInvalidation.Draw(this); } } }
    /// <summary>Alpha of <see cref="Color"/>, for fades.</summary>
    public float Alpha { get => _color.A; set => Color = _color.WithAlpha(value); }
    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get => _raycastTarget; set { if (_raycastTarget != value) { _raycastTarget = value; UiInvalidation.Draw(this); } } }

    /// <summary>A multiplier set by the selectable that uses this graphic (colour transitions); the game's colour stays as written.</summary>
    internal Color Tint { get => _tint; set { if (_tint != value) { _tint = value; UiInvalidation.Draw(this); } } }

    public RectTransform RectTransform => (RectTransform)Transform;

    public Canvas? Canvas => GetComponentInParent<Canvas>();

    protected internal override void Awake()
    {
        if (Transform is not UI.RectTransform) SceneObject.AddComponent(new UI.RectTransform());
    }

    protected internal override void OnEnable() => UiInvalidation.Layout(this);
    protected internal override void OnDisable() => UiInvalidation.Layout(this);

    /// <summary>Marks the graphic for redrawing (after changing what it draws from outside its setters).</summary>
    public void SetAllDirty() => UiInvalidation.Layout(this);

    /// <summary>Adds this graphic's commands to the list.</summary>
    internal abstract void Populate(UiDrawBuilder b);

    /// <summary>Whether a screen point hits this graphic, given that it lies inside its rectangle.</summary>
    internal virtual bool HitsAt(Vector2 localPoint) => true;

    internal Color DrawColor(float groupAlpha)
    {
        var c = _color * _tint;
        return new Color(c.R, c.G, c.B, c.A * groupAlpha);
    }
}
