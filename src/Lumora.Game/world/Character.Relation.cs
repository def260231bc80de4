namespace InGame;

/// <summary>How the fighter stands to the local player, as its name tag or plate shows it.</summary>
public partial class Character
{
    private ClientState _clientState = ClientState.Normal;

    /// <summary>Told each change of <see cref="clientState"/>; set by the fighter's tag or plate.</summary>
    public Action<ClientState>? clientStateListener;

    public ClientState clientState
    {
        get => _clientState;
        set
        {
            if (value == _clientState) return;
            _clientState = value;
            clientStateListener?.Invoke(value);
        }
    }
}
