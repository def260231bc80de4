using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>The desktop's keys for the quick-use slots: Q and E use the page's first and second slot, R turns the page; letters typed into a field are left alone.</summary>
public sealed class QuickUseKeys : Component
{
    public const string HelpLine = "  Q / E: quick use    R: quick-use page";

    public PotionManager? potions;

    protected override void Update()
    {
        if (potions == null || !potions.SceneObject.ActiveInHierarchy) return;
        if (EventSystem.Current?.CurrentSelected?.GetComponent<InputField>() is { IsFocused: true }) return;
        var input = Input.Current;
        if (input.GetKeyDown(Key.Q)) potions.UseShown(0);
        else if (input.GetKeyDown(Key.E)) potions.UseShown(1);
        else if (input.GetKeyDown(Key.R)) potions.NextPotion();
    }
}
