/*
 * Implements a switch with a check mark, and a group that lets one switch at a time be on. Clicks,
 * submits and property writes all end in Toggle.Set, which asks the group whether it may switch
 * off, stores the value, has the group turn the others off, and then redraws and notifies. A
 * toggle is registered with its group only while active and enabled, so the group ignores disabled
 * ones.
 */
namespace Lumora.Engine.UI;

/// <summary>An on/off switch; its <see cref="Graphic"/> (the check mark) shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The check mark.</summary>
    public Graphic? Graphic { get => _graphic; set { _graphic = value; ShowMark(); } }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.UnregisterToggle(this);
            _group = value;
            // An inactive toggle only stores the group; OnEnable registers it later.
            if (_group != null && IsActiveAndEnabled) _group.RegisterToggle(this);
            if (_group != null && _isOn && IsActiveAndEnabled) _group.NotifyToggleOn(this);
        }
    }

    public bool IsOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        // Also ends the recursion between toggle and group, since setting an unchanged value does
        // nothing.
        if (_isOn == value) return;
        // A group that may not be left empty keeps its last toggle on.
        if (_isOn && !value && _group != null && IsActiveAndEnabled && !_group.AllowSwitchOff && _group.OnlyOn(this)) return;
        // Stored before the group is told, so listeners of the toggles being turned off already
        // see this one on. Their events come before this toggle's own.
        _isOn = value;
        if (_isOn && _group != null && IsActiveAndEnabled) _group.NotifyToggleOn(this, notify);
        ShowMark();
        UiInvalidation.Draw(this);
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    private void ShowMark()
    {
        if (_graphic is { IsAlive: true }) _graphic.Enabled = _isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Enabling a toggle that is on turns the others off without events, unlike assigning
        // Group, which raises them.
        if (_group != null) { _group.RegisterToggle(this); if (_isOn) _group.NotifyToggleOn(this, false); }
        ShowMark();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _group?.UnregisterToggle(this);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != Lumora.Engine.Input.PointerButton.Left) return;
        InternalToggle();
    }

    public void OnSubmit(BaseEventData e) => InternalToggle();

    private void InternalToggle()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !_isOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Whether the toggle that is on may be clicked off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>
    /// Both the Group setter and OnEnable register, hence the check for duplicates.
    /// </summary>
    internal void RegisterToggle(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    /// <summary>
    /// Looks only at the others; the caller has already checked that t is on.
    /// </summary>
    internal bool OnlyOn(Toggle t)
    {
        foreach (var o in _toggles) if (o != t && o.IsOn) return false;
        return true;
    }

    /// <summary>Turns the others off.</summary>
    public void NotifyToggleOn(Toggle t, bool sendCallback = true)
    {
        // Iterates over a copy because listeners may enable, disable or regroup toggles meanwhile.
        foreach (var o in _toggles.ToArray())
        {
            if (o == t || !o.IsOn) continue;
            bool allow = AllowSwitchOff;
            // Lifted for the moment so that Toggle.Set cannot refuse to switch off, then put back.
            AllowSwitchOff = true;
            if (sendCallback) o.IsOn = false; else o.SetIsOnWithoutNotify(false);
            AllowSwitchOff = allow;
        }
    }

    public bool AnyTogglesOn() { foreach (var t in _toggles) if (t.IsOn) return true; return false; }

    /// <summary>
    /// Evaluated lazily over the live list, so copy the result before doing anything that registers
    /// or unregisters toggles.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(t => t.IsOn);

    /// <summary>
    /// Leaves none on even where AllowSwitchOff is false.
    /// </summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
            if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        AllowSwitchOff = allow;
    }
}
