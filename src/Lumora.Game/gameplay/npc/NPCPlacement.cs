using System.Numerics;
using Lumora.Engine;
using Lumora.Game;
using NPCType = Lumora.Game.NPCType;

namespace InGame;

/// <summary>Puts a map's NPCs on it, numbered by placement; the index is what the save-point request sends.</summary>
public static class NPCPlacement
{
    /// <summary>Places the NPCs of <paramref name="map"/> under <paramref name="root"/> (which stands at the map's position).</summary>
    public static List<NPC> Place(Map map, Transform root, bool isGm)
    {
        var placed = new List<NPC>();
        if (map.npc == null) return placed;
        foreach (var spot in map.npc)
        {
            var record = spot?.npc;
            if (record == null || placed.Count > byte.MaxValue) continue;
            if (record.npcType == NPCType.Gm && !isGm) continue;
            if (record.isEvent && !record.isValid) continue;
            // A missing model still leaves the NPC standing as a talk point.
            var o = record.gameObject?.Instantiate(root) ?? new SceneObject(root.Scene, record.name ?? "NPC", root);
            InGame.FarBody.Attach(o);
            o.Transform.LocalPosition = spot!.position;
            o.Transform.LocalEulerAngles = spot.rotation;
            var npc = o.AddComponent<NPC>();
            npc.SetNPC(record, (byte)placed.Count);
            placed.Add(npc);
        }
        return placed;
    }
}
