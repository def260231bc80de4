namespace Lumora.Engine.UI;

/// <summary>Draws the graphic four times around itself in the effect colour (an outline).</summary>
public sealed class Outline : Shadow
{
}
