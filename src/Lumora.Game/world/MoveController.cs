namespace InGame;

/// <summary>A player in the world; the in-world hub's one is the local player.</summary>
public class MoveController : Character
{
    /// <summary>The player's character id, the same number the server uses for it.</summary>
    public int CharacterId => multiplayerId;

    public Action? onEnable;

    protected override void OnEnable()
    {
        var a = onEnable;
        onEnable = null;
        a?.Invoke();
    }
}
