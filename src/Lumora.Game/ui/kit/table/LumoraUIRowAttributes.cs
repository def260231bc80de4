namespace UI;

/// <summary>The special look of one row's columns, by column index.</summary>
public sealed class LumoraUIRowAttributes
{
    public List<LumoraUIColAttributes> attributes = new();
}
