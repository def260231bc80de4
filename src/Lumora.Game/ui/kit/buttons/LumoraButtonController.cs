/*
 * Wires button clicks to Select, which moves the marker, and wires toggleButtons so that a click
 * hides the shown panels of the others. The isPermanentSpawn flag picks the life cycle: when set,
 * buttons are wired once in Start and survive disabling; otherwise they are wired on enable, then
 * destroyed and dropped from the list on disable.
 */
using Lumora.Engine;

namespace UI;

/// <summary>
/// Keeps the selected marker among its buttons (one at a time with <see cref="toggle"/>), and closes
/// the other panels when one of <see cref="toggleButtons"/> is clicked.
/// </summary>
public class LumoraButtonController : Component
{
    public List<LumoraButton> buttons = new();
    public bool toggle = true;
    public LumoraButton? instanceButton;
    public SceneObject? _currentSelected;
    public bool isPermanentSpawn;
    public List<LumoraButton> toggleButtons = new();

    protected override void OnEnable()
    {
        if (!isPermanentSpawn) SpawnButtons();
    }

    protected override void Start()
    {
        if (isPermanentSpawn) SpawnButtons();
        ToggleButtons();
    }

    protected override void OnDisable()
    {
        if (!isPermanentSpawn) DestroyButtons();
        if (_currentSelected is { IsAlive: true }) _currentSelected.SetActive(false);
    }

    public void AddButton(LumoraButton button)
    {
        buttons.Add(button);
        Wire(button);
    }

    public void SpawnButtons()
    {
        foreach (var b in buttons) Wire(b);
    }

    public void ToggleButtons()
    {
        foreach (var b in toggleButtons)
        {
            var clicked = b;
            b.OnClick().AddListener(() =>
            {
                foreach (var other in toggleButtons)
                    if (!ReferenceEquals(other, clicked) && other.sliderController is { IsShown: true } s) s.Hide();
            });
        }
    }

    public void DestroyButtons()
    {
        // The list is emptied after the destruction, so the next enable wires only buttons added
        // since; those already dead are passed over.
        foreach (var b in buttons) if (b.IsAlive) Destroy(b.SceneObject);
        buttons.Clear();
    }

    public void ToggleIsPermanentSpawn(bool value) => isPermanentSpawn = value;

    private void Wire(LumoraButton button)
    {
        var b = button;
        b.OnClick().AddListener(() => Select(b));
    }

    public void Select(LumoraButton button)
    {
        // The old marker goes off before the new one goes on, so choosing the same button twice
        // leaves its marker lit. With toggle off, earlier markers stay lit.
        if (_currentSelected is { IsAlive: true } && toggle) _currentSelected.SetActive(false);
        _currentSelected = button.selected;
        _currentSelected?.SetActive(true);
    }
}
