using Lumora.Engine;
using Lumora.Game;
using Newtonsoft.Json;

namespace AssetBundler;

/// <summary>Objects switched on and off while one game event runs.</summary>
public sealed class NPCCostumeEvent
{
    public short event_id = -1;
    public List<SceneObject> enableObjects = new();
    public List<SceneObject> disableObject = new();

    [JsonIgnore] public GameEvent? Event => event_id < 0 ? null : Database.Instance?.gameEvents.Item(event_id);
}
