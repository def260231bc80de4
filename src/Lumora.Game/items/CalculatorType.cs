namespace InGame;

/// <summary>What the quantity dialog's stepper picks: how many to buy, or a price for a fixed count.</summary>
public enum CalculatorType { Quantity = 0, Price = 1 }
