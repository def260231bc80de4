using Lumora.Engine;
using Model;
using Multiplayer;

namespace Service;

/// <summary>
/// What the game-server connection takes from the REST side: the signed-in account's uuid for the
/// login message, the application version, and the character fetch after the server's time (83).
/// </summary>
public static class RestConnection
{
    /// <summary>The character the last successful fetch brought back.</summary>
    public static Character? character
    {
        get => Lumora.Game.GameContext.Current?.restCharacter;
        private set => Lumora.Game.GameContext.Required.restCharacter = value;
    }

    /// <summary>Points a connection's services at the signed-in account and the data service.</summary>
    public static ClientServices Wire(ClientServices services)
    {
        services.uuid = () => Profile.instance?.uuid ?? "";
        services.version = () => Scene.Current.Platform().AppVersion;
        services.fetchCharacter = FetchCharacter;
        return services;
    }

    /// <summary>Fetches the character from the selected game server; done gets the error and the character as they came.</summary>
    public static void FetchCharacter(int characterId, Action<APIError?, Character?> done)
    {
        if (GenericDataService.Instance == null)
        {
            done(null, null);
            return;
        }
        Character.GetById(characterId, (error, fetched) =>
        {
            if (error == null && fetched != null) character = fetched;
            done(error, fetched);
        });
    }
}
