using InGame;
using Lumora.Engine;
using Service;
using UI;

namespace Multiplayer;

/// <summary>
/// What the connection client calls in the rest of the game: the loading screen, the dialogs, the
/// world hub and the dispatcher. One place, so the connection logic stays readable, and one seam,
/// so a test can watch it.
/// </summary>
public class ClientServices
{
    /// <summary>The signed-in account's login credential; never logged.</summary>
    public Func<string> uuid = () => "";

    /// <summary>The application's version string sent at login.</summary>
    public Func<string> version = () => "";

    /// <summary>
    /// Fetches the character by id over REST; the answer is the error (if any) and the character
    /// (if one came back), as the data service gives them.
    /// </summary>
    public Action<int, Action<APIError?, Model.Character?>> fetchCharacter = (_, done) => done(null, null);

    /// <summary>Builds the world around the fetched character, before the client reports ready.</summary>
    public Action<Client>? enterWorld;

    private static StaticItems? Hub => StaticItems.Instance;

    public virtual void OnClientStarted(Client client) { }

    /// <summary>A new socket manager starts; it keeps its own keep-alive stamps and echo index.</summary>
    public virtual void OnNewConnection(TcpSocketManager manager) { }

    /// <summary>Hands one frame or datagram to the dispatcher.</summary>
    public virtual void Dispatch(DataStreamReader reader)
    {
        var listener = ActionListener.Instance;
        if (listener != null) listener.Action(reader);
        else reader.Finish();
    }

    public virtual string AccountUuid() => uuid();

    public virtual string AppVersion() => version();

    public virtual void ShowLoading() => Hub?.loading?.Load();

    public virtual void HideLoading() => Hub?.loading?.Unload();

    public virtual void ShowDialog(string text, string button, bool newDialog, Action onPress)
        => Hub?.confirmationPanel?.ShowSingle(text, button, onPress, newDialog ? ConfirmationType.New : ConfirmationType.None);

    /// <summary>A server error with its report form.</summary>
    public virtual void ShowError(APIError error) => Hub?.confirmationPanel?.ShowError(error);

    public virtual void HideDialog()
    {
        var panel = Hub?.confirmationPanel;
        if (panel != null && panel.IsAlive) panel.SceneObject.SetActive(false);
    }

    public virtual void OnConnected(SceneObject worldRoot)
    {
        Hub?.main?.SetActive(false);
        var player = InGameController.Instance?.moveController;
        if (player != null && player.IsAlive) player.SceneObject.Transform.SetParent(worldRoot.Transform);
    }

    public virtual void OnServerTime(DateTime serverTime)
    {
        DayNightSystem.Instance?.Refresh();
        Lumora.Game.InGameEventManager.Instance?.ReInit(serverTime);
    }

    public virtual void FetchCharacter(int characterId, Action<APIError?, Model.Character?> done) => fetchCharacter(characterId, done);

    /// <summary>
    /// Builds the world around the fetched character; the in-world hub makes the local player.
    /// </summary>
    public virtual void EnterWorld(Client client)
    {
        if (enterWorld != null)
        {
            enterWorld(client);
            return;
        }
        if (client.character is not { } character) return;
        // The bar, the backpack slots, the quick-use bar and the selections this device keeps.
        try
        {
            character.IntializeAsync(InGameController.SkillClock);
        }
        catch (Exception e)
        {
            // What the device kept is lost, not the entry: the character still enters with fresh slots.
            Lumora.Game.Debug.LogError("Reading the kept arrangement failed: " + e.Message);
        }
        InGameController.Instance?.SetCharacter(character);
    }

    /// <summary>The player chose to leave: back to server selection behind the loading screen.</summary>
    public virtual void OnLeaving()
    {
        ShowLoading();
        Hub?.UnloadMaps();
        InGameController.Instance?.SceneObject.SetActive(false);
        HideRevivePanel();
    }

    /// <summary>The server closed after the goodbye.</summary>
    public virtual void OnLeft()
    {
        InGameController.Instance?.SceneObject.SetActive(false);
        Hub?.UnloadMaps();
    }

    public virtual void ClearWorld(Client client) { }

    public virtual void HideRevivePanel()
    {
        var revive = Hub?.revivePanel;
        if (revive != null && revive.IsAlive) revive.SceneObject.SetActive(false);
    }

    /// <summary>After the interface switch, the revive panel and the server-selection screen.</summary>
    public virtual void ReturnToServerSelection()
    {
        var hub = Hub;
        ShowLoading();
        hub?.rewardPopup?.SetActive(false);
        hub?.serverList?.SetActive(true);
        hub?.UnloadMaps();
        InGameController.Instance?.DisconnectionOffGo();
    }

}
