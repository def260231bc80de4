using Lumora.Engine;

namespace InGame;

/// <summary>Any fighter in the world: players and monsters alike.</summary>
public class Character : Component
{
    /// <summary>The id under which the server knows this fighter (players above 0, monsters 0 and below).</summary>
    public int multiplayerId;
    public int controllerType;
    public Action? OnStart;

    protected override void Start() => OnStart?.Invoke();

    public virtual void SetActive(bool flag) => SceneObject.SetActive(flag);
}

/// <summary>A monster.</summary>
public class Mob : Character
{
}

/// <summary>Loot lying on the ground, kept by id in the client's registry.</summary>
public class Loot : Component
{
    private Multiplayer.DropMessage? _dropMessage;

    public Multiplayer.DropMessage? dropMessage
    {
        get => _dropMessage;
        set
        {
            _dropMessage = value;
            if (value != null) Transform.Position = value.characterPosition.ToVector3();
        }
    }
}
