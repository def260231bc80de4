using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.Engine.UI;
using Lumora.Game;
using UI;

namespace InGame;

/// <summary>
/// The quantity dialog of the equipment window: how many of a ware to buy (the price of that many shown), or a
/// price for a fixed count (a stall's listing). Up and Down step the number, Enter confirms, Escape cancels.
/// </summary>
public class QuantityManager : Component
{
    public const int MaxCount = byte.MaxValue;

    public Text? header;
    public Image? itemImage;
    public Text? itemName;
    public Text? calcTypeName;
    public Text? gold;
    public InputNumberField? inputNumberField;
    public Button? button;
    public Button? cancelButton;

    public CalculatorType calcType;
    public int price;
    public byte quantity;
    public Equipment? equipment;
    public Action<int>? action;
    public Model.Character? character;

    private bool _wired;

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>
    /// The stepper's maximum: in Quantity mode as many as the gold pays for, at most <see cref="MaxCount"/> (what 20
    /// carries), 0 for a free ware; in Price mode any 32-bit price.
    /// </summary>
    public static int MaxFor(CalculatorType mode, long gold, int unitPrice) =>
        mode == CalculatorType.Price ? int.MaxValue : unitPrice <= 0 ? 0 : (int)Math.Min(Math.Max(0, gold) / unitPrice, MaxCount);

    /// <summary>The catalogue-item form: the store's count (Quantity, "BUY") or a stall's price (Price, "SELL").</summary>
    public void Show(Equipment item, Action<int>? onConfirm, CalculatorType mode, byte count, bool isBuy)
    {
        Wire();
        calcType = mode;
        quantity = count;
        action = onConfirm;
        equipment = item;
        EquipmentDetails.SetButtonText(button, isBuy ? "BUY" : "SELL");
        // A price being set is a sale: the question says so.
        if (header != null) header.Value = isBuy ? "Do you want to buy this item?" : "Do you want to sell this item?";
        if (gold?.Transform.Parent is { } row) row.SceneObject.SetActive(true);
        if (itemName != null) itemName.Value = item.name ?? "";
        if (itemImage != null) itemImage.Sprite = item.logo;
        price = item.Price;
        if (calcTypeName != null) calcTypeName.Value = mode == CalculatorType.Price ? "Quantity" : "Price";
        if (inputNumberField != null)
        {
            inputNumberField.max = MaxFor(mode, character?.gold ?? 0, price);
            inputNumberField.action = Figure;
        }
        SceneObject.SetActive(true);
        inputNumberField?.Reset();
    }

    /// <summary>The derived figure: the total price of the count, or the fixed count.</summary>
    public string FigureText(int value) => calcType == CalculatorType.Price
        ? quantity.ToString(CultureInfo.InvariantCulture)
        : ((long)value * price).ToString("#,##0", CultureInfo.InvariantCulture);

    private void Figure(int value)
    {
        if (gold != null) gold.Value = FigureText(value);
    }

    public void Hide()
    {
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    /// <summary>The confirm button: the action gets the stepper's number within its range, then the dialog goes.</summary>
    public void Confirm()
    {
        int v = inputNumberField == null ? 0 : Math.Clamp(inputNumberField.value, Math.Min(inputNumberField.min, inputNumberField.max), inputNumberField.max);
        var then = action;
        Hide();
        then?.Invoke(v);
    }

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        button?.OnClick.AddListener(Confirm);
        cancelButton?.OnClick.AddListener(Hide);
    }

    protected override void Update()
    {
        var input = Input.Current;
        var field = inputNumberField;
        if (field?.inputField == null) return;
        if (input.GetKeyDown(Key.Up)) field.add?.OnClick.Invoke();
        else if (input.GetKeyDown(Key.Down)) field.minus?.OnClick.Invoke();
        else if (input.GetKeyDown(Key.Enter)) Confirm();
        else if (input.GetKeyDown(Key.Escape)) Hide();
    }
}
