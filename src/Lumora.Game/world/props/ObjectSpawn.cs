using Lumora.Engine;

namespace InGame;

/// <summary>Switches components on once all of its child spawns have finished.</summary>
public class ObjectSpawn : Component
{
    public readonly List<Component> enableBehaviours = new();
    public SceneObject? obj;
    public int childSpawnCount;
    public int finishedSpawnCount;
    public ObjectSpawn? mainObjectSpawn;

    public void Finish()
    {
        finishedSpawnCount++;
        if (finishedSpawnCount != childSpawnCount) return;
        foreach (var b in enableBehaviours)
            if (b != null && b.IsAlive) b.Enabled = true;
    }
}
