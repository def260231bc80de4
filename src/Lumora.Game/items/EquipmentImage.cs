using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;

namespace InGame;

/// <summary>
/// The one slot that shows an item wherever the game shows one: its icon, a quantity or duration, a price and
/// marks (worn, listed in the own stall, disabled, on sale). It is the item's drag source and, tapped, opens the
/// details popup with the buttons of the panel it belongs to. It never changes the model.
/// </summary>
public class EquipmentImage : Component
{
    public Image? image;
    public SceneObject? equippedImage;
    public SceneObject? vendorImage;
    public SceneObject? disabledImage;
    public Text? quantityText;
    public Text? priceText;
    public bool isDrag;
    public SceneObject? sale;
    public CharacterEquipment? characterEquipment;
    public ProfileEquipment? profileEquipment;
    public CoinEquipment? coinEquipment;
    public Equipment? equipment;

    private DraggedPanel? _draggedPanel;
    private InventoryDrag? _dragInventory;
    private ActionManager? _actions;
    private bool _shown;

    // Counts 2 to 255, made once: a slot shown again formats nothing.
    private static readonly string[] Counts = MakeCounts();

    private static string[] MakeCounts()
    {
        var texts = new string[256];
        for (int i = 0; i < texts.Length; i++) texts[i] = i < 2 ? "" : i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>
    /// Whether the slot shows something. An item whose picture is missing still takes its slot: the free-slot
    /// searches must not put a second item there.
    /// </summary>
    public bool hasItem => _shown || image?.Sprite != null;

    /// <summary>The panel of the last owned-item show.</summary>
    public DraggedPanel? draggedPanel => _draggedPanel;

    public InventoryDrag dragInventory
    {
        get
        {
            if (_dragInventory == null || !_dragInventory.IsAlive) _dragInventory = GetComponent<InventoryDrag>() ?? AddComponent<InventoryDrag>();
            return _dragInventory;
        }
    }

    public Action? clickTrigger
    {
        set => dragInventory.clickTrigger = value;
    }

    private ActionManager? Actions => _actions is { IsAlive: true } ? _actions : _actions = GetComponentInParent<ActionManager>(true);

    /// <summary>The quantity rule: nothing for 0 and 1, the number from 2 to 255.</summary>
    public static string QuantityText(byte quantity) => Counts[quantity];

    // ---------- owned items ----------

    public void Show(CharacterEquipment? characterEquipment, DraggedPanel? draggedPanel, bool isDrag)
    {
        if (characterEquipment == null) return;
        _draggedPanel = draggedPanel;
        this.characterEquipment = characterEquipment;
        equipment = ItemRecords.Of(characterEquipment);
        // A timed item shows no count, whatever it holds.
        SetLogo(equipment?.logo, characterEquipment.expiration != 0 ? (byte)0 : characterEquipment.quantity);
        var drag = dragInventory;
        drag.actions = Actions;
        drag.Draggable(isDrag, characterEquipment.id, draggedPanel, image);
        if (isDrag) drag.clickTrigger = OwnedTap;
    }

    public void Show(CharacterEquipment? characterEquipment, DraggedPanel? draggedPanel)
    {
        if (characterEquipment == null) return;
        Show(characterEquipment, draggedPanel, false);
        dragInventory.clickTrigger = OwnedTap;
    }

    public void Show(CharacterEquipment characterEquipment, Sprite? logo)
    {
        this.characterEquipment = characterEquipment;
        SetLogo(logo, characterEquipment.quantity);
    }

    public void Show(CharacterEquipment characterEquipment)
    {
        this.characterEquipment = characterEquipment;
        equipment = ItemRecords.Of(characterEquipment);
        SetLogo(equipment?.logo, characterEquipment.quantity);
    }

    // ---------- bank, market, store, rewards ----------

    public void Show(ProfileEquipment profileEquipment, DraggedPanel? draggedPanel, bool draggable)
    {
        this.profileEquipment = profileEquipment;
        coinEquipment = profileEquipment.coinEquipment;
        equipment = coinEquipment?.equipment;
        if (priceText != null && equipment != null) priceText.Value = GetPrice(equipment.price, true);
        SetLogo(equipment?.logo, coinEquipment?.GetTime() ?? "");
        isDrag = draggable;
        var drag = dragInventory;
        drag.actions = Actions;
        drag.Draggable(draggable, profileEquipment.id, draggedPanel, image);
        drag.clickTrigger = () =>
        {
            Actions?.Select(SceneObject);
            var details = EquipmentDetails.Instance;
            if (details == null) return;
            details.Show(profileEquipment);
            details.SetButtons(profileEquipment.id, draggedPanel?.panelType ?? EquipmentPanelType.None, null);
        };
    }

    public void Show(CoinEquipment coinEquipment, DraggedPanel? draggedPanel)
    {
        this.coinEquipment = coinEquipment;
        equipment = coinEquipment.equipment;
        SetPrice();
        SetLogo(equipment?.logo, coinEquipment.GetTime());
        isDrag = false;
        if (sale != null) sale.SetActive(coinEquipment.salePrice != 0);
        var drag = dragInventory;
        drag.actions = Actions;
        drag.Draggable(false, coinEquipment.id, draggedPanel, image);
        drag.clickTrigger = () =>
        {
            Actions?.Select(SceneObject);
            var details = EquipmentDetails.Instance;
            if (details == null) return;
            details.Show(coinEquipment);
            details.SetButtons(coinEquipment.id, draggedPanel?.panelType ?? EquipmentPanelType.None, null);
        };
    }

    public void Show(NPCEquipment npcEquipment, DraggedPanel? draggedPanel)
    {
        equipment = npcEquipment.equipment;
        SetLogo(equipment?.logo, "");
        isDrag = true;
        var drag = dragInventory;
        drag.actions = Actions;
        drag.Draggable(true, npcEquipment.equipment_id, draggedPanel, image);
        // A store's ware opens the store's buttons wherever its slot lies.
        drag.clickTrigger = () =>
        {
            Actions?.Select(SceneObject);
            var details = EquipmentDetails.Instance;
            if (details == null) return;
            details.Show(npcEquipment);
            details.SetButtons(npcEquipment.equipment_id, EquipmentPanelType.Store, null);
        };
    }

    public void Show(RewardEquipment qe)
    {
        var icon = qe.equipment?.logo;
        if (!qe.isExpiration) SetLogo(icon, qe.equipmentCount);
        else SetLogo(icon, QuestItemSlot.Duration(qe.ttl));
    }

    // ---------- looks ----------

    public void SetLogo(Sprite? sprite, string quantity)
    {
        _shown = true;
        if (image != null)
        {
            if (!image.SceneObject.ActiveSelf) image.SceneObject.SetActive(true);
            image.Sprite = sprite;
            // An item whose picture is missing still shows that the slot holds something.
            image.Color = sprite != null ? Color.White : Lumora.Game.Scenes.Theme.MissingIcon;
        }
        SetQuantityText(quantity);
    }

    public void SetLogo(Sprite? sprite, byte quantity) => SetLogo(sprite, QuantityText(quantity));

    public void SetQuantityText(string quantity)
    {
        if (quantityText != null && quantityText.Value != quantity) quantityText.Value = quantity;
    }

    /// <summary>The market entry's premium price against the premium balance.</summary>
    public void SetPrice()
    {
        if (priceText != null && coinEquipment != null) priceText.Value = GetPrice(coinEquipment.price, true);
    }

    /// <summary>A line break and the price, red when the balance (premium or gold) is below it.</summary>
    public static string GetPrice(int price, bool isCoin)
    {
        long balance = isCoin ? Profile.instance?.orvel ?? 0 : InGameController.Instance?.moveController?.Character?.gold ?? 0;
        return Logic(price.ToString(CultureInfo.InvariantCulture), balance >= price);
    }

    public static string Logic(string text, bool logic) => logic ? "\n" + text : "\n<color=\"red\">" + text + "</color>";

    public void SetEquiped()
    {
        if (equippedImage == null) return;
        if (!equippedImage.ActiveSelf) equippedImage.SetActive(true);
        image?.Transform.SetSiblingIndex(0);
    }

    public void SetUnequiped()
    {
        if (equippedImage != null && equippedImage.ActiveSelf) equippedImage.SetActive(false);
    }

    public void SetVendor()
    {
        if (vendorImage != null && !vendorImage.ActiveSelf) vendorImage.SetActive(true);
        image?.Transform.SetSiblingIndex(0);
        isDrag = false;
        if (_draggedPanel != null && characterEquipment != null) dragInventory.Draggable(false, characterEquipment.id, _draggedPanel, image);
    }

    public void SetUnSell()
    {
        if (vendorImage != null && vendorImage.ActiveSelf) vendorImage.SetActive(false);
        isDrag = true;
        if (_draggedPanel != null && characterEquipment != null) dragInventory.Draggable(true, characterEquipment.id, _draggedPanel, image);
    }

    public void SetDisable()
    {
        if (disabledImage != null && !disabledImage.ActiveSelf) disabledImage.SetActive(true);
        image?.Transform.SetSiblingIndex(0);
    }

    /// <summary>Empties the slot: nothing shown, nothing to drag, a tap does nothing.</summary>
    public void Reset()
    {
        characterEquipment = null;
        profileEquipment = null;
        coinEquipment = null;
        equipment = null;
        _shown = false;
        SetQuantityText("");
        if (image != null)
        {
            image.Sprite = null;
            image.Color = new Color(0f, 0f, 0f, 0f);
        }
        SetUnequiped();
        // With no item remembered this only hides the for-sale mark.
        if (vendorImage != null && vendorImage.ActiveSelf) vendorImage.SetActive(false);
        isDrag = true;
        if (image != null && image.SceneObject.ActiveSelf) image.SceneObject.SetActive(false);
        var drag = dragInventory;
        drag.clickTrigger = null;
        drag.SetDraggable(false);
    }

    // The owned-item tap: the highlight moves here, the popup shows the item with the buttons of the slot's panel.
    private void OwnedTap()
    {
        var item = characterEquipment;
        if (item == null) return;
        Actions?.Select(SceneObject);
        var details = EquipmentDetails.Instance;
        if (details == null) return;
        details.Show(item);
        if (_draggedPanel != null) details.SetButtons(item.id, _draggedPanel.panelType, item);
    }
}
