/*
 * Drives a row of tab buttons, where OnSelect lights one tab and SetUnSelected puts one back.
 * Start adds borders and markers to the buttons and hooks up their clicks. Each enable starts a
 * routine that, at the end of the frame, restores oldSelectedIndex or picks the first active tab;
 * each disable clears the selection and reports it through getCurrentIndex. The class itself never
 * stores an old index: its owner does so through the property, for instance from setOldIndex.
 */
using System.Collections;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

namespace UI;

/// <summary>
/// A tab menu: one selected tab with its marker, caption colour and page(s); nested menus follow it.
/// A tab button's child 0 holds its caption, its last child is the selected marker. With several
/// pages per tab, the pages of the tab left are hidden on a switch (so they do not pile up).
/// </summary>
public class LumoraTabMenu : Component
{
    public ITemplate? border;
    public ITemplate? selected;
    public Color selectedTextColor = Color.White;
    public Color unselectedTextColor = Color.Gray;
    public bool isMultipleTabs;
    public bool isMultipleMenu;
    public Button[] buttons = Array.Empty<Button>();
    public SceneObject[] singleTabs = Array.Empty<SceneObject>();
    public Tabs[] tabs = Array.Empty<Tabs>();
    public LumoraTabMenu[] menus = Array.Empty<LumoraTabMenu>();
    /// <summary>
    /// Index into buttons, singleTabs and tabs alike; -1 means no tab is selected.
    /// </summary>
    private int _currentSelectedIndex = -1;
    private int _oldSelectedIndex = -1;
    public Action? setOldIndex;
    public Action<int>? getCurrentIndex;
    public Action? otherAction;
    /// <summary>
    /// Each border is paired with the button after it, whose active state Update copies.
    /// </summary>
    private readonly List<(SceneObject border, SceneObject next)> _borders = new();

    public int currentSelectedIndex => _currentSelectedIndex;
    public int oldSelectedIndex { get => _oldSelectedIndex; set => _oldSelectedIndex = value; }

    protected override void Start()
    {
        // A tab chosen before the markers exist is chosen again once they do.
        int chosen = _currentSelectedIndex;
        // Cleared so that OnSelect below treats the early choice as a new one and has no previous
        // tab to unselect.
        _currentSelectedIndex = -1;
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            if (i < buttons.Length - 1 && border != null)
            {
                var copy = border.Instantiate(b.Transform);
                copy.SetActive(buttons[i + 1].SceneObject.ActiveSelf);
                _borders.Add((copy, buttons[i + 1].SceneObject));
            }
            // Made after the border, because the select methods take the button's last child for
            // the marker.
            if (selected != null) selected.Instantiate(b.Transform).SetActive(false);
            Caption(b, unselectedTextColor);
            // A copy for each pass: the lambda would otherwise capture the loop variable, which
            // has moved past the last button by the time of a click.
            int index = i;
            b.OnClick.AddListener(() => Click(index));
            if (singleTabs.Length > 0 && i < singleTabs.Length) singleTabs[i].SetActive(false);
            if (isMultipleTabs && i < tabs.Length) foreach (var page in tabs[i].tabs) page.SetActive(false);
        }
        if (chosen >= 0) OnSelect(chosen);
    }

    protected override void Update()
    {
        // A border hides while the tab after it is hidden.
        for (int i = 0; i < _borders.Count; i++)
        {
            var (b, next) = _borders[i];
            bool shown = next.ActiveSelf;
            if (b.ActiveSelf != shown) b.SetActive(shown);
        }
    }

    protected override void OnEnable()
    {
        // Runs before the routine starts, so a value the callback writes to oldSelectedIndex is
        // the one restored.
        setOldIndex?.Invoke();
        StartRoutine(RestoreAtEndOfFrame());
    }

    protected override void OnDisable()
    {
        // The index is kept for the callback, which gets -1 when nothing was selected.
        int was = _currentSelectedIndex;
        SetUnSelected(was);
        getCurrentIndex?.Invoke(was);
        _currentSelectedIndex = -1;
    }

    private IEnumerator RestoreAtEndOfFrame()
    {
        yield return WaitEndOfFrame.Instance;
        if (_oldSelectedIndex < 0) SelectFirstEnabled();
        else SetSelected(_oldSelectedIndex);
    }

    private void Click(int i)
    {
        int current = _currentSelectedIndex;
        SetUnSelected(current);
        if (i != current) OnSelect(i);
    }

    public void SetSelected(int i)
    {
        if (i != _currentSelectedIndex) OnSelect(i);
    }

    public void IOnSelect(int i)
    {
        // Does nothing while the menu is inactive or disabled; otherwise the choice waits for the
        // end of the frame.
        if (IsActiveAndEnabled) StartRoutine(SelectAtEndOfFrame(i));
    }

    private IEnumerator SelectAtEndOfFrame(int i)
    {
        yield return WaitEndOfFrame.Instance;
        SetSelected(i);
    }

    public void OnSelect(int i)
    {
        // An index out of range returns before anything changes, so the present selection stays.
        if (i < 0 || i >= buttons.Length) return;
        if (_currentSelectedIndex != i) SetUnSelected(_currentSelectedIndex);
        var b = buttons[i];
        if (b.Transform.ChildCount > 1) b.Transform.GetChild(b.Transform.ChildCount - 1).SceneObject.SetActive(true);
        // The selected tab cannot be clicked again until SetUnSelected makes it interactable.
        b.Interactable = false;
        Caption(b, selectedTextColor);
        if (singleTabs.Length > 0 && i < singleTabs.Length) singleTabs[i].SetActive(true);
        if (isMultipleTabs && i < tabs.Length) foreach (var page in tabs[i].tabs) page.SetActive(true);
        // Nested menus receive the same index, so their buttons should be in the same order as
        // these.
        if (isMultipleMenu)
            foreach (var m in menus)
                if (m.currentSelectedIndex != i) m.OnSelect(i);
        _currentSelectedIndex = i;
        // Called last, when currentSelectedIndex already gives the new tab.
        otherAction?.Invoke();
    }

    public void SetUnSelected(int i)
    {
        if (i < 0 || i >= buttons.Length) return;
        var b = buttons[i];
        // Before Start the only child is the caption, which must stay.
        if (b.Transform.ChildCount > 1) b.Transform.GetChild(b.Transform.ChildCount - 1).SceneObject.SetActive(false);
        b.Interactable = true;
        if (singleTabs.Length > 0 && i < singleTabs.Length) singleTabs[i].SetActive(false);
        if (isMultipleTabs && i < tabs.Length) foreach (var page in tabs[i].tabs) page.SetActive(false);
        Caption(b, unselectedTextColor);
    }

    public void SelectFirstEnabled()
    {
        // Hidden tabs are passed over; if none is active, nothing is selected.
        for (int i = 0; i < buttons.Length; i++)
            if (buttons[i].SceneObject.ActiveSelf) { OnSelect(i); return; }
    }

    public void Reset()
    {
        // Must come before the index is cleared, since SetUnSelected needs it to find the tab.
        SetUnSelected(_currentSelectedIndex);
        _currentSelectedIndex = -1;
    }

    private static void Caption(Button b, Color color)
    {
        // With fewer than two children the caption keeps its colour, which is why Start colours
        // captions only after adding the marker.
        if (b.Transform.ChildCount <= 1) return;
        var t = b.Transform.GetChild(0).SceneObject.GetComponent<Text>();
        if (t != null) t.Color = color;
    }
}
