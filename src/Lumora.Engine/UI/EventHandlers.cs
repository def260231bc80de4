using System.Numerics;
using Lumora.Engine.Input;

namespace Lumora.Engine.UI;

/// <summary>Data of an event that is not about a pointer (select, submit, per-frame update of the selection).</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem system) { EventSystem = system; }
    public EventSystem EventSystem { get; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
    public SceneObject? SelectedObject => EventSystem.CurrentSelected;
}

/// <summary>The pointer's state as the handlers see it. Positions are in screen pixels, origin top left, y down.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem system) : base(system) { }

    public PointerButton Button { get; internal set; }
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The topmost graphic's object under the pointer this frame.</summary>
    public SceneObject? Hit { get; internal set; }
    /// <summary>The object that received the pointer enter.</summary>
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (down handler, or click handler when there is none).</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object hit when the press happened, whatever handles it.</summary>
    public SceneObject? RawPointerPress { get; internal set; }
    public SceneObject? PointerDrag { get; internal set; }
    /// <summary>Objects that got the enter, innermost first.</summary>
    public List<SceneObject> Hovered { get; } = new();
}

public interface IEventHandler { }
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IEventHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventHandler { void OnSelect(BaseEventData e); }
public interface IDeselectHandler : IEventHandler { void OnDeselect(BaseEventData e); }
public interface ISubmitHandler : IEventHandler { void OnSubmit(BaseEventData e); }
public interface ICancelHandler : IEventHandler { void OnCancel(BaseEventData e); }
/// <summary>Runs each frame on the selected object (text fields read their keys here).</summary>
public interface IUpdateSelectedHandler : IEventHandler { void OnUpdateSelected(BaseEventData e); }

/// <summary>Sends an event to the enabled handlers of one object, or of the first object up the hierarchy that has one.</summary>
public static class ExecuteEvents
{
    [ThreadStatic] private static List<Component>? _scratch;

    public static bool CanHandle<T>(SceneObject? o) where T : class, IEventHandler
    {
        if (o == null || !o.IsAlive) return false;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The object that would take <typeparamref name="T"/> starting at <paramref name="o"/> and going up.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? o) where T : class, IEventHandler
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>Runs <paramref name="call"/> on every enabled <typeparamref name="T"/> of the object; true when any ran.</summary>
    public static bool Execute<T>(SceneObject? o, Action<T> call) where T : class, IEventHandler
    {
        if (o == null || !o.IsAlive || !o.ActiveInHierarchy) return false;
        var list = _scratch ??= new List<Component>();
        int start = list.Count;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is T && comps[i].IsActiveAndEnabled) list.Add(comps[i]);
        bool any = list.Count > start;
        // Handlers may change the object's components; run over a copy.
        for (int i = start; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try { call((T)(object)c); } catch (Exception e) { EngineLog.Exception(e, $"{typeof(T).Name} on {o.Name}"); }
        }
        list.RemoveRange(start, list.Count - start);
        return any;
    }

    /// <summary>Sends to the first object up the hierarchy that handles <typeparamref name="T"/>; returns it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? o, Action<T> call) where T : class, IEventHandler
    {
        var h = GetEventHandler<T>(o);
        if (h != null) Execute(h, call);
        return h;
    }
}
