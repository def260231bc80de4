namespace InGame;

/// <summary>A player in the world; the in-world hub's one is the local player.</summary>
public class MoveController : Character
{
    /// <summary>The player's character id, the same number the server uses for it.</summary>
    public int CharacterId => multiplayerId;

    /// <summary>The controller kind of the local player.</summary>
    public const int LocalPlayer = 3;

    /// <summary>The player's character; for the local player, the one fetched at login.</summary>
    public Model.Character? Character;

    public Action? onEnable;

    protected override void OnEnable()
    {
        var a = onEnable;
        onEnable = null;
        a?.Invoke();
    }
}
