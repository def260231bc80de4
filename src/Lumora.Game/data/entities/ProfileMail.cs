using Lumora.Game;
namespace Model;

/// <summary>A mail of the account, as the region service lists it.</summary>
public class ProfileMail : GenericModel
{
    public string? name;
    public bool isClaimed;
    public string? message;
    public short mailDescription_id;
    public DateTime expiration;
}
