namespace UI;

/// <summary>Which edge or row of the canvas a slide-in panel belongs to.</summary>
public enum SliderLayoutEnum { Top = 0, Bottom = 1, Center = 2, Custom = 3 }
