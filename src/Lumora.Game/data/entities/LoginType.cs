/*
 * Tells how an account signs in; Saved marks a stored sign-in.
 */
namespace Lumora.Game.Model;

public enum LoginType
{
    Admin = 0,
    Saved = 1,
    Google = 2,
    Facebook = 3,
    GameCenter = 4,
    Apple = 5,
}
