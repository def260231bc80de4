using Lumora.Engine.Rendering;

namespace UI;

/// <summary>Row backgrounds, per-row column looks and per-column decorations of a table.</summary>
public sealed class LumoraUITableAttributes
{
    public List<LumoraUIColAttributes> attributes = new();
    public List<Sprite?> bgRows = new();
    public List<LumoraUIRowAttributes> rowsAtt = new();
    public List<LumoraUIColAttributes> colsAtt = new();
}
