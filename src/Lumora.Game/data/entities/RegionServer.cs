using Lumora.Game;
namespace Model;

/// <summary>One entry of the regional directory: a country and its region service's base address.</summary>
public class RegionServer : GenericModel
{
    public string? countryCode;
    public string? url;
}
