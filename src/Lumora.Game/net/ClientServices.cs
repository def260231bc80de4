using InGame;
using Lumora.Engine;

namespace Multiplayer;

/// <summary>
/// What the connection client calls in the rest of the game: the loading screen, the dialogs, the
/// world hub and the dispatcher. One place, so the connection logic stays readable.
/// </summary>
public class ClientServices
{
    public virtual void OnClientStarted(Client client) { }

    /// <summary>A new socket manager starts: the keep-alive ring counts from it.</summary>
    public virtual void OnNewConnection(TcpSocketManager manager)
    {
        // The echo index pairs with the new manager's ring, which starts at 0 now, not at login.
        if (ActionListener.Instance != null) ActionListener.Instance._pingCtr = 0;
    }

    /// <summary>Hands one frame or datagram to the dispatcher.</summary>
    public virtual void Dispatch(DataStreamReader reader)
    {
        var listener = ActionListener.Instance;
        if (listener != null) listener.Action(reader);
        else reader.Finish();
    }

    public virtual string AccountUuid() => "";

    public virtual string AppVersion() => "";

    public virtual void ShowLoading() { }

    public virtual void HideLoading() { }

    public virtual void ShowDialog(string text, string button, bool newDialog, Action onPress) { }

    public virtual void HideDialog() { }

    public virtual void OnConnected(SceneObject worldRoot)
    {
        var player = InGameController.Instance?.moveController;
        if (player != null && player.IsAlive) player.SceneObject.Transform.SetParent(worldRoot.Transform);
    }

    public virtual void OnServerTime(DateTime serverTime)
    {
        DayNightSystem.Instance?.Refresh();
    }

    public virtual void FetchCharacter(int characterId, Action<bool> done) => done(false);

    public virtual void EnterWorld(Client client) { }

    public virtual void OnLeaving() { }

    public virtual void OnLeft() { }

    public virtual void ClearWorld(Client client) { }

    public virtual void ReturnToServerSelection() { }

    public virtual void ShowPing(Client client) { }
}
