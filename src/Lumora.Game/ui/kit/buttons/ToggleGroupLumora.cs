using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

/// <summary>
/// An integer radio group over toggles: the chosen toggle is locked on, the others are clickable.
/// <see cref="value"/> reads the index set last; clicks are told through <see cref="onValueChanged"/>.
/// </summary>
public class ToggleGroupLumora : Component
{
    private int _value;
    public bool isStarted;
    public List<Toggle> toggles = new();
    public readonly UiEvent<int> onValueChanged = new();

    public int value
    {
        get => _value;
        set
        {
            _value = value;
            if (isStarted && value >= 0 && value < toggles.Count) toggles[value].IsOn = true;
        }
    }

    protected override void Start()
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            int index = i;
            var t = toggles[i];
            t.IsOn = false;
            t.OnValueChanged.AddListener(on =>
            {
                if (!on) return;
                onValueChanged.Invoke(index);
                for (int k = 0; k < toggles.Count; k++)
                {
                    if (k == index) continue;
                    toggles[k].IsOn = false;
                    toggles[k].Interactable = true;
                }
                t.Interactable = false;
            });
        }
        if (_value >= 0 && _value < toggles.Count) toggles[_value].IsOn = true;
        isStarted = true;
    }
}
