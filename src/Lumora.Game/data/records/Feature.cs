namespace Lumora.Game;

/// <summary>A feature flag, found by its name.</summary>
public class Feature : GenericObject
{
    public bool isOn;
}
