using Lumora.Engine;
using Lumora.Engine.Physics;
using Lumora.Game;
using Multiplayer;

namespace InGame;

/// <summary>
/// One buff zone: a trigger box that knows the fighters inside and holds its buff records. The zone
/// applies nothing itself: map buffs come with the map change, and the server decides what a zone does.
/// </summary>
public class MapBuff : Component, ITriggerHandler
{
    public readonly List<CharacterBuff> _buffs = new();
    // Sized for a crowd, so that a zone does not grow its list as the fighters walk in.
    public readonly List<Character> inside = new(64);
    public BoxCollider? box;

    public void Init(BuffMap zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        _buffs.Clear();
        if (zone.buff_ids != null)
            foreach (var id in zone.buff_ids)
            {
                var record = Database.Instance?.buffs.Item(id);
                if (record != null) _buffs.Add(new CharacterBuff { buffId = (byte)id, buff = record });
            }
        box = SceneObject.AddComponent<BoxCollider>();
        box.Size = zone.scale;
        box.IsTrigger = true;
        box.TriggerTag = "Player";
    }

    public void OnTriggerEnter(Collider other)
    {
        var c = other.GetComponentInParent<Character>();
        if (c != null && !inside.Contains(c)) inside.Add(c);
    }

    public void OnTriggerExit(Collider other)
    {
        var c = other.GetComponentInParent<Character>();
        if (c != null) inside.Remove(c);
    }
}
