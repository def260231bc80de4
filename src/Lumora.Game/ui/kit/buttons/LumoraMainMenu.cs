using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

/// <summary>
/// Greys out the main-menu entries the player cannot use yet. Entries are found by their object
/// names; what each gate reads is handed in by the world (<see cref="gates"/>).
/// </summary>
public class LumoraMainMenu : Component
{
    public const string Guild = "Guild";
    public const string Vehicle = "Vehicle";
    public const string Pet = "Pet";
    public const string Vendor = "Vendor";

    public ITemplate? disable;
    public List<SceneObject> menus = new();
    public readonly Dictionary<string, SceneObject> _disableMap = new();
    /// <summary>What the gates read; none outside the world, and then nothing is gated.</summary>
    public Func<MainMenuGates>? gates;

    protected override void OnEnable() => SetMenus();

    public void SetMenus()
    {
        if (gates == null) return;
        var g = gates();
        foreach (var entry in menus)
        {
            switch (entry.Name)
            {
                case Guild: Gate(entry, g.InGuild); break;
                case Vehicle: Gate(entry, g.HasVehicle); break;
                case Pet: Gate(entry, g.HasPet); break;
                case Vendor: Gate(entry, g.VendorReady); break;
            }
        }
    }

    private void Gate(SceneObject entry, bool enabled)
    {
        var button = entry.GetComponent<Button>();
        _disableMap.TryGetValue(entry.Name, out var cover);
        if (enabled)
        {
            if (cover == null) return;
            cover.SetActive(false);
            if (button != null) button.Interactable = true;
            return;
        }
        if (button != null) button.Interactable = false;
        if (cover == null && disable != null)
        {
            cover = disable.Instantiate(entry.Transform);
            _disableMap[entry.Name] = cover;
        }
        cover?.SetActive(true);
    }
}
