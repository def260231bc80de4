using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

namespace UI;

/// <summary>
/// A generic tab header (the backpack, bank, trade and character windows use it): the chosen tab's
/// picture is lit and cannot be clicked, the others are tinted; the pages of the other tabs hide.
/// </summary>
public class SkillHeader : Component
{
    public SceneObject[] goIndicators = Array.Empty<SceneObject>();
    public Image[] images = Array.Empty<Image>();
    public bool isMultiple = true;
    public Tabs[] tabs = Array.Empty<Tabs>();
    public SceneObject[] singleTabs = Array.Empty<SceneObject>();
    public readonly HashSet<SceneObject> alltabs = new();
    public readonly UiEvent<int> tabChangedEvent = new();
    public int currentIndex;
    public bool dontReset;
    public Color disabledColor = Color.Black;
    public Color enabledColor = Color.White;
    /// <summary>The captions' gradient: the top corners are the same for every tab, the bottom ones tell the chosen tab.</summary>
    public Color captionTopLeft = new(166f / 255f, 166f / 255f, 166f / 255f, 1f);
    public Color captionTopRight = new(111f / 255f, 111f / 255f, 111f / 255f, 1f);
    public Color selectedCaptionBottom = Color.Black;
    public Color unselectedCaptionBottom = Color.White;
    /// <summary>Cancels the drag in progress (a tab change drops it).</summary>
    public Action? cancelDrag;
    private bool _wired;

    protected override void OnEnable()
    {
        alltabs.Clear();
        if (isMultiple)
        {
            foreach (var t in tabs) foreach (var page in t.tabs) alltabs.Add(page);
        }
        else
        {
            foreach (var page in singleTabs) alltabs.Add(page);
            for (int i = 0; i < images.Length; i++)
                if (images[i].SceneObject.ActiveSelf) { currentIndex = i; break; }
        }
        ChangeTab(currentIndex);
        // Wired once its pictures are there: a header enabled while its window was still being built has none yet.
        if (_wired || images.Length == 0) return;
        _wired = true;
        for (int i = 0; i < images.Length; i++)
        {
            int index = i;
            var b = images[i].GetComponent<Button>();
            b?.OnClick.AddListener(() => ChangeTab(index));
        }
    }

    protected override void OnDisable()
    {
        if (!dontReset) ChangeTab(0);
    }

    public void ChangeTab(int index)
    {
        cancelDrag?.Invoke();
        currentIndex = index;
        for (int i = 0; i < images.Length; i++)
        {
            images[i].Color = disabledColor;
            var b = images[i].GetComponent<Button>();
            if (b != null) b.Interactable = true;
            Caption(images[i], unselectedCaptionBottom);
        }
        foreach (var page in alltabs)
            if (!Belongs(page, index)) page.SetActive(false);
        foreach (var o in goIndicators) o.SetActive(false);
        if (index < 0 || index >= images.Length) return;
        var chosen = images[index];
        chosen.Color = enabledColor;
        var button = chosen.GetComponent<Button>();
        if (button != null)
        {
            button.Interactable = false;
            var colors = button.Colors;
            colors.DisabledColor = Color.White;
            button.Colors = colors;
        }
        Caption(chosen, selectedCaptionBottom);
        if (index < goIndicators.Length) goIndicators[index].SetActive(true);
        if (isMultiple) { if (index < tabs.Length) foreach (var page in tabs[index].tabs) page.SetActive(true); }
        else if (index < singleTabs.Length) singleTabs[index].SetActive(true);
        tabChangedEvent.Invoke(index);
    }

    private bool Belongs(SceneObject page, int index) => isMultiple
        ? index >= 0 && index < tabs.Length && tabs[index].tabs.Contains(page)
        : index >= 0 && index < singleTabs.Length && ReferenceEquals(singleTabs[index], page);

    private void Caption(Image tab, Color bottom)
    {
        if (tab.Transform.ChildCount == 0) return;
        var t = tab.Transform.GetChild(0).SceneObject.GetComponent<Text>();
        if (t == null) return;
        t.Color = Color.White;
        var g = t.GetComponent<Gradient>() ?? t.SceneObject.AddComponent<Gradient>();
        g.SetCorners(captionTopLeft, captionTopRight, bottom, bottom);
    }
}
