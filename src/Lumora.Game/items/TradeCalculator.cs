using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>
/// The gold keypad of a trade: steps of 1, 2, 5 and 10, minus one, the player's whole gold and clear, on the one
/// amount the player offers. The keys apply no bounds; the confirm is usable only for an amount of 1 up to the
/// player's gold, which is the one check every path to the gold offer goes through. The amount can also be typed
/// into its entry (digits only); the keys write their result there.
/// </summary>
public sealed class TradeCalculator : Component
{
    public enum Key { Minus, Add, One, Two, Five, Ten, Max, Clear }

    public Button? minus, add, one, two, five, ten, max, clear;
    /// <summary>The confirm: offers the amount.</summary>
    public Button? buy;
    /// <summary>Where the amount is written.</summary>
    public Text? quantityText;
    /// <summary>The entry the player types the amount into; its text is <see cref="quantityText"/>.</summary>
    public InputField? quantityField;
    public int quantity;
    /// <summary>The largest amount: the player's gold.</summary>
    public int maxQuantity;
    private bool _wired;

    /// <summary>The amount after a key, from the amount before and the player's gold.</summary>
    public static int Apply(Key key, int quantity, int max) => key switch
    {
        Key.Minus => quantity - 1,
        Key.Add or Key.One => quantity + 1,
        Key.Two => quantity + 2,
        Key.Five => quantity + 5,
        Key.Ten => quantity + 10,
        Key.Max => max,
        _ => 0,
    };

    /// <summary>Whether an amount may be offered: at least 1 and no more than the player's gold.</summary>
    public static bool CanOffer(int quantity, int max) => quantity >= 1 && quantity <= max;

    /// <summary>How the amount is written after a key: grouped after Max, plain digits otherwise.</summary>
    public static string Written(Key key, int quantity)
        => key == Key.Max ? quantity.ToString("#,##0", CultureInfo.InvariantCulture) : quantity.ToString(CultureInfo.InvariantCulture);

    public void Press(Key key)
    {
        quantity = Apply(key, quantity, maxQuantity);
        Write(Written(key, quantity));
        Refresh();
    }

    /// <summary>The amount a typed text stands for: "," ignored, blank as 0; too long to be an amount reads as more than any gold.</summary>
    public static long Read(string? text)
    {
        var digits = (text ?? "").Replace(",", "", StringComparison.Ordinal).Trim();
        if (digits.Length == 0) return 0;
        return long.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : long.MaxValue;
    }

    /// <summary>The player typed into the entry: the amount follows; a blank entry offers nothing.</summary>
    public void Typed(string text)
    {
        long typed = Read(text);
        quantity = (int)Math.Clamp(typed, int.MinValue, int.MaxValue);
        if (buy != null) buy.Interactable = text.Trim().Length > 0 && CanOffer(quantity, maxQuantity);
    }

    /// <summary>Writes the amount into the entry without counting as typing.</summary>
    public void Write(string text)
    {
        if (quantityField != null) quantityField.SetTextWithoutNotify(text);
        else if (quantityText != null) quantityText.Value = text;
    }

    /// <summary>Only digits can be typed; the keys write signs and separators themselves.</summary>
    public static char DigitsOnly(string text, int at, char typed) => typed is >= '0' and <= '9' ? typed : '\0';

    public void Refresh()
    {
        if (buy != null) buy.Interactable = CanOffer(quantity, maxQuantity);
    }

    /// <summary>Back to 0 for the gold the player has now.</summary>
    public void ResetFor(int gold)
    {
        Wire();
        quantity = 0;
        maxQuantity = gold;
        Write("0");
        Refresh();
    }

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        (Button? button, Key key)[] keys = { (minus, Key.Minus), (add, Key.Add), (one, Key.One), (two, Key.Two), (five, Key.Five), (ten, Key.Ten), (max, Key.Max), (clear, Key.Clear) };
        foreach (var (button, key) in keys) button?.OnClick.AddListener(() => Press(key));
    }
}
