namespace InGame;

/// <summary>The kinds of pointer a story step can show.</summary>
public enum PointerEnum { Pointer = 0, Dragger = 1, Zoomer = 2, Rotator = 3 }
