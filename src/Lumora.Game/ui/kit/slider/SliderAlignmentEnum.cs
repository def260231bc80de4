namespace UI;

/// <summary>Where along its edge a slide-in panel sits.</summary>
public enum SliderAlignmentEnum { Left = 0, Right = 1, Center = 2, Custom = 3 }
