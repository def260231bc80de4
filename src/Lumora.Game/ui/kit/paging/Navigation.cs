/*
 * Enabling shows panel 0 and wires each button to the panel of the same index. A click on the
 * active panel's button does nothing, not even the sound.
 */
using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

/// <summary>Switches a set of panels with a row of buttons, one panel visible at a time.</summary>
public class Navigation : Component
{
    public List<Button> buttons = new();
    public List<SceneObject> panels = new();
    public Action? audioSource;
    public int activePanel;

    protected override void OnEnable()
    {
        ActivatePanel(0);
        for (int i = 0; i < buttons.Count; i++)
        {
            // A copy for each pass; capturing i itself would give every handler its final value.
            int index = i;
            buttons[i].OnClick.RemoveAllListeners();
            buttons[i].OnClick.AddListener(() =>
            {
                if (activePanel == index) return;
                audioSource?.Invoke();
                ActivatePanel(index);
            });
        }
    }

    public void ActivatePanel(int index)
    {
        foreach (var p in panels) p.SetActive(false);
        // An index without a panel leaves them all hidden, yet it is still recorded.
        if (index >= 0 && index < panels.Count) panels[index].SetActive(true);
        activePanel = index;
    }
}
