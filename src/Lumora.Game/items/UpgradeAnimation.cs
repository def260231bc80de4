namespace InGame;

/// <summary>The upgrade effect's state: still, the rings spinning up, or slowing down over the result.</summary>
public enum UpgradeAnimation { Stop = 0, Start = 1, End = 2 }
