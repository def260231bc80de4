using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;

namespace InGame;

/// <summary>
/// The HUD's loot panel: one pick-up button per drop within reach, and the value of the player's own
/// drop requests.
/// </summary>
public class LootManager : Component
{
    /// <summary>The first loot manager that started; later ones do not replace it.</summary>
    public static LootManager? Instance => Lumora.Game.GameContext.Current?.Get<LootManager>();

    /// <summary>Pick-up buttons by drop item id.</summary>
    public readonly Dictionary<int, SceneObject> images = new();
    public int lootTimer = InitialLootTimer;
    public float lastDropTimer;
    /// <summary>Real time of the last accepted pick-up tap.</summary>
    public float time = float.NegativeInfinity;

    public const int InitialLootTimer = 120;

    /// <summary>Builds one button under the panel for a loot; the look kit sets it.</summary>
    public Func<Transform, Loot, string, SceneObject>? buttonFactory;

    protected override void Awake()
    {
        Lumora.Game.GameContext.Of(Scene).SetFirst(this);
    }

    protected override void Start()
    {
        Lumora.Game.GameContext.Of(Scene).SetFirst(this);
        time = (float)Scene.Clock.RealtimeSinceStartup - LootRules.TapInterval;
    }

    protected override void OnDisable() => lootTimer = InitialLootTimer;

    protected override void OnDestroy()
    {
        Lumora.Game.GameContext.Of(Scene).Clear(this);
    }

    public void ShowLoot(Loot loot)
    {
        if (loot?.dropMessage == null || images.TryGetValue(loot.Id, out var shown) && shown.IsAlive) return;
        var item = loot.dropMessage.characterEquipment;
        var caption = LootRules.Caption(loot.loot?.equipmentType, item.quantity);
        SceneObject button;
        if (buttonFactory != null) button = buttonFactory(Transform, loot, caption);
        else
        {
            button = new SceneObject("Loot " + loot.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), Transform, ui: true);
            button.AddComponent<Button>();
        }
        var b = button.GetComponent<Button>() ?? button.AddComponent<Button>();
        b.OnClick.AddListener(loot.LootMe);
        images[loot.Id] = button;
    }

    public void HideLoot(Loot loot)
    {
        if (loot == null) return;
        if (!images.Remove(loot.Id, out var button)) return;
        if (button.IsAlive) Destroy(button);
    }

    /// <summary>The value for one drop request of the player's own item.</summary>
    public int GetLootTimer()
    {
        float now = (float)Scene.Clock.RealtimeSinceStartup;
        lootTimer = LootRules.NextDropValue(lootTimer, now - lastDropTimer);
        lastDropTimer = now;
        return lootTimer;
    }
}
