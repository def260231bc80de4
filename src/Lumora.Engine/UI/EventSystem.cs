using System.Numerics;
using Lumora.Engine.Input;

namespace Lumora.Engine.UI;

/// <summary>
/// Routes the pointer and the keyboard to widgets. The pointer goes to the topmost graphic under it that takes hits
/// (nothing beneath an active <see cref="ModalBlocker"/>); events go to the first object up from there that handles
/// them. On release: the pressed object's up, its click (when released over it and not dragged), the drop on the
/// object under the pointer, then the end of the drag.
/// </summary>
public sealed class EventSystem
{
    private readonly UiSystem _ui;
    private readonly PointerEventData _pointer;
    private readonly BaseEventData _base;
    private SceneObject? _selected;
    private bool _selecting;
    private Vector2 _lastPosition = new(float.NaN);
    private int _lastTargetsVersion = -1;

    internal EventSystem(UiSystem ui)
    {
        _ui = ui;
        _pointer = new PointerEventData(this);
        _base = new BaseEventData(this);
        // Made once: these run every frame while something is selected.
        _updateSelected = h => h.OnUpdateSelected(_base);
        _submit = h => h.OnSubmit(_base);
        _cancel = h => h.OnCancel(_base);
        _onDrag = h => h.OnDrag(_pointer);
    }

    private readonly Action<IDragHandler> _onDrag;

    private readonly Action<IUpdateSelectedHandler> _updateSelected;
    private readonly Action<ISubmitHandler> _submit;
    private readonly Action<ICancelHandler> _cancel;

    /// <summary>The event system of the current scene.</summary>
    public static EventSystem? Current => Scene.Current is { } s ? UiSystem.For(s).Events : null;

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    public PointerEventData Pointer => _pointer;
    public SceneObject? CurrentSelected => _selected is { IsAlive: true } ? _selected : null;

    /// <summary>Whether the pointer is over a graphic that takes hits.</summary>
    public bool IsPointerOverUi => _pointer.Hit != null;

    /// <summary>A modal layer is open: what lies beneath it gets neither pointer nor keys.</summary>
    public bool IsModalOpen => ActiveModal() != null;

    public void SetSelected(SceneObject? o)
    {
        if (_selecting) return;
        if (o == _selected) return;
        _selecting = true;
        try
        {
            var old = _selected;
            _selected = o;
            if (o?.GetComponent<InputField>() != null) _lastField = o;
            if (old is { IsAlive: true }) ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect(_base));
            if (o != null) ExecuteEvents.Execute<ISelectHandler>(o, h => h.OnSelect(_base));
        }
        finally { _selecting = false; }
    }

    /// <summary>The topmost graphic's object under a screen point (pixels, origin top left), or none.</summary>
    public SceneObject? RaycastTopmost(Vector2 screenPoint)
    {
        var targets = _ui.Targets;
        for (int i = targets.Count - 1; i >= _ui.BlockerIndex; i--)
        {
            var e = targets[i];
            // The point test first: it reads only the entry, the others walk up the hierarchy.
            if (!e.Contains(screenPoint)) continue;
            var g = e.Graphic;
            if (!g.IsAlive || !g.IsActiveAndEnabled || !g.RaycastTarget) continue;
            return g.SceneObject;
        }
        // A modal blocker takes the pointer wherever it is.
        return FindBlocker();
    }

    /// <summary>Every graphic under the point, topmost first (nothing beneath a modal blocker).</summary>
    public void RaycastAll(Vector2 screenPoint, List<SceneObject> into)
    {
        var targets = _ui.Targets;
        for (int i = targets.Count - 1; i >= _ui.BlockerIndex; i--)
        {
            var e = targets[i];
            if (e.Contains(screenPoint) && e.Graphic.IsAlive && e.Graphic.IsActiveAndEnabled) into.Add(e.Graphic.SceneObject);
        }
    }

    internal void Process(InputState input)
    {
        var p = input.PointerPosition;
        bool down = input.GetButtonDown(PointerButton.Left);
        bool up = input.GetButtonUp(PointerButton.Left);
        bool held = input.GetButton(PointerButton.Left);
        bool pointerMoved = p != _lastPosition || down || up || input.Wheel != 0;
        // Widgets changed since they were last laid out: hit them where they are now.
        if (pointerMoved) _ui.RunLayout(force: false);
        bool changed = pointerMoved || _lastTargetsVersion != _ui.DrawList.Version;
        _lastPosition = p;
        _lastTargetsVersion = _ui.DrawList.Version;

        if (changed)
        {
            _pointer.Hit = input.PointerPresent ? RaycastTopmost(p) : null;
        }
        _pointer.Delta = input.PointerDelta;
        _pointer.Position = p;
        _pointer.Button = PointerButton.Left;

        // Both edges in one frame: a quick click (press first) unless the button is held at the end (release first).
        bool releaseFirst = down && up && held;
        if (releaseFirst) Release();
        if (down) Press();
        if (changed) Hover(_pointer.Hit);
        if (_pointer.PointerDrag != null && (held || up)) Drag();
        if (up && !releaseFirst) Release();

        if (input.Wheel != 0 && _pointer.Hit != null)
        {
            _pointer.ScrollDelta = new Vector2(0, input.Wheel);
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(_pointer.Hit, h => h.OnScroll(_pointer));
            _pointer.ScrollDelta = Vector2.Zero;
        }

        Keys(input);
    }

    // ----- keyboard -----

    /// <summary>
    /// Keys go to the selection, which is passed over while it lies beneath an open modal. The selection
    /// gets its per-frame update first; Enter and Escape it leaves unused go up from it as submit and cancel,
    /// or to the modal when nothing in it is selected. An Escape nobody takes outside a modal goes to the
    /// topmost screen with a way back (a cancel handler). Tab moves between the text fields in reach.
    /// </summary>
    private void Keys(InputState input)
    {
        var modal = ActiveModal();
        var sel = CurrentSelected;
        if (sel != null && (!sel.ActiveInHierarchy || (modal != null && !IsUnder(sel, modal)))) sel = null;
        _base.Reset();
        if (sel != null) ExecuteEvents.Execute(sel, _updateSelected);
        // Keys a text field typed with are its own: the game behind it does not walk or attack with them.
        bool typed = _base.Used && sel?.GetComponent<InputField>() != null;
        if (input.GetKeyDown(Key.Tab))
        {
            MoveFocus(input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift), modal);
            if (typed) input.TakeKeys();
            return;
        }
        if (_base.Used)
        {
            if (typed) input.TakeKeys();
            return;
        }
        var target = sel ?? modal;
        if (input.GetKeyDown(Key.Enter))
            ExecuteEvents.ExecuteHierarchy(target, _submit);
        else if (input.GetKeyDown(Key.Escape))
        {
            if (ExecuteEvents.ExecuteHierarchy(target, _cancel) == null && modal == null) CancelTopmost();
        }
    }

    private readonly List<(SceneObject Modal, SceneObject? Beneath, SceneObject? AtOpen)> _modals = new();
    private SceneObject? _lastField;

    /// <summary>True while the selection is being given back after a modal closed: a text field keeps its caret then.</summary>
    public bool IsRestoringSelection { get; private set; }

    /// <summary>A modal opened: what was selected beneath it is kept to be given back when it closes.</summary>
    internal void ModalOpened(SceneObject modal)
    {
        var sel = CurrentSelected;
        var beneath = sel != null && !IsUnder(sel, modal) ? sel : null;
        // A button pressed to open the dialog took the selection from the field being typed in: the field gets it back.
        if (beneath?.GetComponent<InputField>() == null && _lastField is { IsAlive: true, ActiveInHierarchy: true } field && !IsUnder(field, modal))
            beneath = field;
        _modals.Add((modal, beneath, sel));
    }

    /// <summary>
    /// A modal closed. A selection it leaves behind inside itself (the button that closed it) goes back to
    /// what was selected when it opened, so typing goes on where it went before.
    /// </summary>
    internal void ModalClosed(SceneObject modal)
    {
        int i = _modals.Count - 1;
        while (i >= 0 && _modals[i].Modal != modal) i--;
        if (i < 0) return;
        var (_, beneath, atOpen) = _modals[i];
        _modals.RemoveAt(i);
        var sel = CurrentSelected;
        // Something else selected outside the modal meanwhile keeps the selection.
        if (sel != null && sel != atOpen && sel.ActiveInHierarchy && !IsUnder(sel, modal)) return;
        if (sel == beneath && sel != null) return;
        if (beneath is not { IsAlive: true, ActiveInHierarchy: true }) { SetSelected(null); return; }
        IsRestoringSelection = true;
        try { SetSelected(beneath); }
        finally { IsRestoringSelection = false; }
    }

    private SceneObject? ActiveModal()
    {
        for (int i = _modals.Count - 1; i >= 0; i--)
        {
            var m = _modals[i].Modal;
            if (m.IsAlive && m.ActiveInHierarchy) return m;
            _modals.RemoveAt(i);
        }
        return FindBlocker();
    }

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject == ancestor) return true;
        return false;
    }

    /// <summary>The topmost drawn object with a cancel handler up its hierarchy takes the Escape.</summary>
    private void CancelTopmost()
    {
        _ui.RunLayout(force: false);
        var targets = _ui.Targets;
        for (int i = targets.Count - 1; i >= _ui.BlockerIndex; i--)
        {
            var g = targets[i].Graphic;
            if (!g.IsAlive || !g.IsActiveAndEnabled) continue;
            var h = ExecuteEvents.GetEventHandler<ICancelHandler>(g.SceneObject);
            if (h == null) continue;
            ExecuteEvents.Execute(h, _cancel);
            return;
        }
    }

    private readonly List<(InputField Field, Vector2 At)> _fields = new();

    /// <summary>Selects the next text field in reading order (top to bottom, then left to right), or the previous one.</summary>
    private void MoveFocus(bool backwards, SceneObject? modal)
    {
        _fields.Clear();
        _ui.RunLayout(force: false);
        var targets = _ui.Targets;
        for (int i = _ui.BlockerIndex; i < targets.Count; i++)
        {
            var g = targets[i].Graphic;
            if (!g.IsAlive || !g.IsActiveAndEnabled) continue;
            var field = g.SceneObject.GetComponent<InputField>();
            if (field is not { IsActiveAndEnabled: true } || !field.IsInteractable() || field.ReadOnly) continue;
            if (modal != null && !IsUnder(field.SceneObject, modal)) continue;
            bool seen = false;
            for (int k = 0; k < _fields.Count && !seen; k++) seen = _fields[k].Field == field;
            if (!seen) _fields.Add((field, targets[i].TopLeft));
        }
        if (_fields.Count == 0) return;
        _fields.Sort(static (a, b) => a.At.Y != b.At.Y ? a.At.Y.CompareTo(b.At.Y) : a.At.X.CompareTo(b.At.X));
        int at = -1;
        for (int k = 0; k < _fields.Count; k++) if (_fields[k].Field.SceneObject == _selected) at = k;
        int next = at < 0 ? (backwards ? _fields.Count - 1 : 0) : (at + (backwards ? _fields.Count - 1 : 1)) % _fields.Count;
        var to = _fields[next].Field;
        _fields.Clear();
        if (to.SceneObject == _selected) to.ActivateInputField();
        else SetSelected(to.SceneObject);
    }

    private SceneObject? FindBlocker() => _ui.Blocker is { IsAlive: true, ActiveInHierarchy: true } b ? b : null;

    private void Press()
    {
        var hit = _pointer.Hit;
        _pointer.PressPosition = _pointer.Position;
        _pointer.EligibleForClick = true;
        _pointer.Dragging = false;
        _pointer.RawPointerPress = hit;

        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
        if (selectable != CurrentSelected) SetSelected(selectable);

        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(_pointer));
        press ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit) ?? ExecuteEvents.GetEventHandler<IPointerUpHandler>(hit);
        _pointer.PointerPress = press;
        _pointer.ClickTime = (float)_ui.Scene.Clock.RealtimeSinceStartup;

        _pointer.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (_pointer.PointerDrag != null)
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(_pointer.PointerDrag, h => h.OnInitializePotentialDrag(_pointer));
    }

    private void Drag()
    {
        var drag = _pointer.PointerDrag!;
        if (!drag.IsAlive) { _pointer.PointerDrag = null; _pointer.Dragging = false; return; }
        bool began = false;
        if (!_pointer.Dragging)
        {
            bool far = !_pointer.UseDragThreshold || Vector2.DistanceSquared(_pointer.Position, _pointer.PressPosition) >= DragThreshold * DragThreshold;
            if (!far) return;
            _pointer.Dragging = true;
            began = true;
            _pointer.EligibleForClick = false;
            ExecuteEvents.Execute<IBeginDragHandler>(drag, h => h.OnBeginDrag(_pointer));
            // A press taken by another object (a button inside a scroll view) ends when the drag begins.
            if (_pointer.PointerPress != null && _pointer.PointerPress != drag)
            {
                ExecuteEvents.Execute<IPointerUpHandler>(_pointer.PointerPress, h => h.OnPointerUp(_pointer));
                _pointer.PointerPress = null;
                _pointer.RawPointerPress = null;
            }
        }
        // Drag steps come when the pointer moves (and once as the drag begins).
        if (began || _pointer.Delta != Vector2.Zero) ExecuteEvents.Execute(drag, _onDrag);
    }

    private void Release()
    {
        var hit = _pointer.Hit;
        var press = _pointer.PointerPress;
        if (press != null) ExecuteEvents.Execute<IPointerUpHandler>(press, h => h.OnPointerUp(_pointer));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (press != null && press == clickHandler && _pointer.EligibleForClick)
        {
            _pointer.ClickCount++;
            ExecuteEvents.Execute<IPointerClickHandler>(press, h => h.OnPointerClick(_pointer));
        }
        var drag = _pointer.PointerDrag;
        if (drag != null && _pointer.Dragging)
        {
            ExecuteEvents.ExecuteHierarchy<IDropHandler>(hit, h => h.OnDrop(_pointer));
            ExecuteEvents.Execute<IEndDragHandler>(drag, h => h.OnEndDrag(_pointer));
        }
        _pointer.PointerPress = null;
        _pointer.RawPointerPress = null;
        _pointer.PointerDrag = null;
        _pointer.Dragging = false;
        _pointer.EligibleForClick = false;
    }

    private readonly List<SceneObject> _newHover = new();

    private void Hover(SceneObject? hit)
    {
        var old = _pointer.Hovered;
        _newHover.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent) _newHover.Add(t.SceneObject);
        if (old.Count == _newHover.Count)
        {
            bool same = true;
            for (int i = 0; i < old.Count && same; i++) same = old[i] == _newHover[i];
            if (same) return;
        }
        // Exits go to objects no longer under the pointer, innermost first; enters to new ones, outermost first.
        for (int i = 0; i < old.Count; i++)
            if (!_newHover.Contains(old[i])) ExecuteEvents.Execute<IPointerExitHandler>(old[i], h => h.OnPointerExit(_pointer));
        _pointer.PointerEnter = hit;
        for (int i = _newHover.Count - 1; i >= 0; i--)
            if (!old.Contains(_newHover[i])) ExecuteEvents.Execute<IPointerEnterHandler>(_newHover[i], h => h.OnPointerEnter(_pointer));
        old.Clear();
        old.AddRange(_newHover);
    }
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>A finger on the screen; the mouse's left button is finger 0.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>Touch input as a phone gives it, from the mouse: the left button is the first touch, a wheel step a pinch step.</summary>
public static class Touches
{
    public static int Count => Lumora.Engine.Input.Input.Current.TouchCount;

    public static Touch Get(int index)
    {
        var s = Lumora.Engine.Input.Input.Current;
        if (index != 0 || s.TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "No such touch.");
        var phase = s.GetButtonDown(PointerButton.Left) ? TouchPhase.Began
            : s.GetButtonUp(PointerButton.Left) ? TouchPhase.Ended
            : s.PointerDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(0, s.PointerPosition, s.PointerDelta, phase);
    }

    /// <summary>Change of the distance between two fingers this frame, in wheel steps (positive: spreading, zoom in).</summary>
    public static float PinchStep => Lumora.Engine.Input.Input.Current.Wheel;
}
