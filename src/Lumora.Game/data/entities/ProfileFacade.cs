using Lumora.Game;
namespace Model;

/// <summary>The part of the account kept on the device so that the next start signs in by itself.</summary>
public class ProfileFacade
{
    public int id;
    public string? uuid;
    public LoginType loginType;

    public static ProfileFacade Convert(Profile profile) => new()
    {
        id = profile.id,
        uuid = profile.uuid,
        loginType = profile.loginType,
    };

    public override string ToString() => "ProfileFacade " + id + " " + loginType;
}
