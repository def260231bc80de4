namespace InGame;

/// <summary>
/// What the details popup offers for an item: the use button's label and action, the drop button, the
/// view-rank button. An action the game does not have yet (its panel is not built) is none, and the popup
/// leaves that button hidden.
/// </summary>
public readonly record struct ItemButtons(string? Use, Action<int>? UseAction, bool Drop, bool Rank)
{
    public static readonly ItemButtons None = new(null, null, false, false);
}
