using Service;

namespace Lumora.Game.Model;

/// <summary>
/// A player character as the game server's REST side carries it. Only the members the account and
/// connection code use so far; the full description comes with the character's own work.
/// </summary>
public class Character : GenericModel
{
    public string? name;
    public byte hero_id;
    public byte gender_id;
    public int profile_id;
    public byte school_id;
    public short map_id;

    /// <summary>The character with that id, from the selected game server.</summary>
    public static void GetById(int id, Action<APIError?, Character?>? callback)
        => Version.Service().GetById(id, callback);
}
