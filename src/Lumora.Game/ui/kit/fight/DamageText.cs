using Lumora.Engine.UI;

namespace InGame;

/// <summary>A label and when it was shown (real time).</summary>
public readonly record struct DamageText(Text text, float started);
