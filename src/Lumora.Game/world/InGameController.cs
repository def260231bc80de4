using Lumora.Engine;

namespace InGame;

/// <summary>The in-world hub: present only while the world exists.</summary>
public class InGameController : Component
{
    public static InGameController? Instance { get; private set; }

    /// <summary>The local player, absent until the world has been built around it.</summary>
    public MoveController? moveController;
    public MapManager? mapManager;
    public PartyManager? partyManager;

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Builds the local player from the fetched character under the client's world root and registers
    /// it with the connection; the party starts empty.
    /// </summary>
    public MoveController SetCharacter(Model.Character character)
    {
        var client = Multiplayer.Client.Instance;
        var player = new SceneObject(Scene, "Player", client?.worldManager?.Transform).AddComponent<MoveController>();
        player.multiplayerId = character.id;
        player.controllerType = MoveController.LocalPlayer;
        player.Character = character;
        if (character.position != null) player.Transform.Position = character.position.ToVector3();
        moveController = player;
        if (partyManager != null) partyManager.members = null;
        if (client != null)
        {
            client.players[character.id] = player;
            client.characters.Add(player);
        }
        return player;
    }

    /// <summary>Tears the world's panels down and hides the hub.</summary>
    public void DisconnectionOffGo()
    {
        SceneObject.SetActive(false);
    }
}

/// <summary>Loads and unloads the maps of the world.</summary>
public class MapManager : Component
{
    public SceneObject? currentMap;

    public void UnloadMap()
    {
        if (currentMap != null) Destroy(currentMap);
        currentMap = null;
    }
}

/// <summary>The sky: follows the game clock through the day's periods.</summary>
public class DayNightSystem : Component
{
    public static DayNightSystem? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Moves the sky's windows onto the game clock's date; nothing while no day-night set is loaded.</summary>
    public void Refresh() { }
}
