/*
 * Keeps the hover, press and selection flags of a widget and turns them into a tint on its target
 * graphic. Pointer and selection events set a flag and call ApplyState, which asks CurrentState
 * for the one state that wins and writes its colour. Scrollbar and Slider build on this and call
 * the base versions of the methods they override, without which flags and tint would fall behind.
 */
using Lumora.Engine.Rendering;

namespace Lumora.Engine.UI;

/// <summary>Tints of a selectable's target graphic per state.</summary>
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier;
    public float FadeDuration;

    /// <summary>
    /// Start from this and not from default(ColorBlock), whose colours and multiplier are all zero.
    /// </summary>
    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Base of the widgets a pointer works: interactable flag, colour tint per state, hover and press tracking.</summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private ColorBlock _colors = ColorBlock.Default;
    private Graphic? _target;
    /// <summary>
    /// Independent flags that may be set together; CurrentState ranks them.
    /// </summary>
    private bool _hover, _down, _selected;
    private bool _useTint = true;

    /// <summary>
    /// Switching off drops a running press, so switching on again with the button still held does
    /// not show as pressed. Hover stays, as the pointer may still be there.
    /// </summary>
    public bool Interactable { get => _interactable; set { if (_interactable != value) { _interactable = value; if (!value) _down = false; ApplyState(); } } }
    public ColorBlock Colors { get => _colors; set { _colors = value; ApplyState(); } }
    /// <summary>The graphic the state tints (usually the background image).</summary>
    public Graphic? TargetGraphic { get => _target; set { if (_target != value) { if (_target != null) _target.Tint = Color.White; _target = value; ApplyState(); } } }
    /// <summary>False leaves the target graphic untinted.</summary>
    public bool ColorTint { get => _useTint; set { _useTint = value; ApplyState(); } }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Interactable, and no canvas group above says otherwise.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(SceneObject);

    /// <summary>
    /// The first match wins. Pressed needs both flags: dragging off the widget while holding shows
    /// Selected or Normal, and coming back shows Pressed again.
    /// </summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : _down && _hover ? SelectionState.Pressed
        : _hover ? SelectionState.Highlighted
        : _selected ? SelectionState.Selected
        : SelectionState.Normal;

    /// <summary>
    /// Stays true while the pointer is held outside the widget, unlike the Pressed state.
    /// </summary>
    protected bool IsPressed => _down;

    protected internal override void Awake()
    {
        // Fills in a graphic from the same object only when none was assigned; the tint itself
        // follows in OnEnable.
        _target ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => ApplyState();

    protected internal override void OnDisable()
    {
        // Exit and up events may not reach a disabled widget, so both flags are cleared here to
        // keep it from coming back highlighted. The selection flag is kept.
        _hover = _down = false;
        // The graphic may have been destroyed before this component, hence the check before it
        // gets its plain colour back.
        if (_target is { IsAlive: true }) _target.Tint = Color.White;
    }

    /// <summary>Re-applies the tint (after a canvas group changed).</summary>
    public void ApplyState()
    {
        if (_target == null || !IsAlive) return;
        if (!_useTint) { _target.Tint = Color.White; return; }
        var c = CurrentState switch
        {
            SelectionState.Disabled => _colors.DisabledColor,
            SelectionState.Pressed => _colors.PressedColor,
            SelectionState.Highlighted => _colors.HighlightedColor,
            SelectionState.Selected => _colors.SelectedColor,
            _ => _colors.NormalColor,
        };
        _target.Tint = c * _colors.ColorMultiplier;
    }

    /// <summary>
    /// Hover is tracked even when the widget is not interactable, so the right state shows as soon
    /// as ApplyState runs after it is enabled.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData e) { _hover = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData e) { _hover = false; ApplyState(); }
    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _down = true; ApplyState();
    }
    /// <summary>
    /// Has no interactable check, so a press ends even if a canvas group blocked the widget
    /// meanwhile.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData e) { _down = false; ApplyState(); }
    public virtual void OnSelect(BaseEventData e) { _selected = true; ApplyState(); }
    public virtual void OnDeselect(BaseEventData e) { _selected = false; ApplyState(); }

    /// <summary>Makes this the selected object of the event system.</summary>
    public void Select() => UiSystem.For(Scene).Events.SetSelected(SceneObject);
}
