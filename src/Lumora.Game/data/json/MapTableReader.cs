/*
 * Turns the map table's JSON into Map records without the general serializer. Read gives
 * PlainTableReader two delegates, one picking the database's list of maps and one building a
 * record. ReadMap walks an object key by key: a DocumentMemberTable turns the key into a slot
 * number, a switch on the slot reads the value, and vectors, portals, spawns and other parts go to
 * methods built on the same loop. They share one PlainJsonReader and its position, so a method
 * must consume exactly its own value before it returns. NotPlainJsonException leaves the record to
 * the general reader.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lumora.Game;

/// <summary>
/// The fast path of the map table, by the item table's rules (<see cref="EquipmentTableReader"/>). A vector is
/// made anew for each value, as the general reader makes a value-type member, so its absent parts are zero
/// whatever the member held; a null where a vector or a number belongs goes to the general reader.
/// </summary>
internal static class MapTableReader
{
    public const string Member = Map.TableName;

    /// <summary>
    /// The order of the names is the order of the slots, and the case labels in ReadMap rely on it:
    /// zoneType stands fourth, so its slot is 3 and case 3 fills it. A name put in the middle
    /// shifts the later slots, and their cases must move too; one added at the end needs just a new
    /// case.
    /// </summary>
    internal static readonly DocumentMemberTable MapMembers = new(typeof(Map),
        "position", "spawnVendor", "noConsequence", "zoneType", "dgo", "dmapImage", "dloadingImage", "useSkybox", "customSkybox", "skybox",
        "dnavMeshData", "portal", "busStop_ids", "spawnMobs", "npc", "BuffMaps", "buff_ids", "disabledItem", "mapRequirements",
        "id", "isDeleted", "name");

    /// <summary>
    /// ReadVector uses this one table for positions, rotations and scales alike, so a change here
    /// reaches maps, portals, spawns, NPCs and buff maps.
    /// </summary>
    internal static readonly DocumentMemberTable VectorMembers = new(typeof(Vector3), "X", "Y", "Z");
    internal static readonly DocumentMemberTable PortalMembers = new(typeof(Portal), "position", "map_id");
    internal static readonly DocumentMemberTable SpawnMembers = new(typeof(SpawnMob), "mob_id", "positions");
    internal static readonly DocumentMemberTable NpcMembers = new(typeof(NPCMap), "position", "rotation", "npc_id");
    internal static readonly DocumentMemberTable BuffMapMembers = new(typeof(BuffMap), "position", "scale", "rotation", "buff_ids");
    internal static readonly DocumentMemberTable RequirementMembers = new(typeof(MapRequirements), "type", "level", "quest_id");

    private static readonly Func<Database, List<Map>> Table = d => d.map;
    private static readonly Func<PlainJsonReader, Map> Record = ReadMap;

    public static void Read(TextReader member, string key, Database database) =>
        PlainTableReader.Read(member, key, database, Member, Table, Record);

    /// <summary>
    /// AggressiveOptimization has the runtime compile the method fully optimised at its first call,
    /// instead of starting in the quick, unoptimised tier.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Map ReadMap(PlainJsonReader r)
    {
        // Absent keys keep their defaults because the loop writes to a constructed Map and touches
        // just the members it meets in the text.
        var m = new Map();
        r.StartObject();
        // NextMember changes this flag through the reference, so a nested object or array needs a
        // flag of its own; sharing this one would disturb the outer loop.
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            var slot = MapMembers.Find(name);
            // The value of an unknown key must still be stepped over, or the next NextMember would
            // start on that value instead of on a key.
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            // Null is handled before the switch, so "position": null or "portal": null leaves what
            // the constructor set, and the ??= in the cases below does not run for it.
            if (r.TryNull()) continue;
            switch (slot)
            {
                // The new vector replaces the old one whole: after "position": {"Y": 5}, a second
                // "position": {"X": 2} leaves (2, 0, 0).
                case 0: m.position = ReadVector(r); break;
                case 1: m.spawnVendor = ReadVector(r); break;
                case 2: m.noConsequence = r.ReadBool(); break;
                case 3: m.zoneType = (MapZoneType)r.ReadInt32(); break;
                // The cast does not check that the number has a named MapZoneType.
                case 4: EquipmentTableReader.ReadAsset(r, m.dgo ??= new()); break;
                case 5: EquipmentTableReader.ReadAsset(r, m.dmapImage ??= new()); break;
                case 6: EquipmentTableReader.ReadAsset(r, m.dloadingImage ??= new()); break;
                case 7: m.useSkybox = r.ReadBool(); break;
                case 8: m.customSkybox = r.ReadBool(); break;
                case 9: EquipmentTableReader.ReadAsset(r, m.skybox ??= new()); break;
                case 10: EquipmentTableReader.ReadAsset(r, m.dnavMeshData ??= new()); break;
                // Items are appended to a list that is already there, so a key that occurs twice,
                // with [a] and then [b], ends as a, b.
                case 11: ReadList(r, m.portal ??= new List<Portal>(), ReadPortal); break;
                case 12: EquipmentTableReader.ReadShorts(r, m.busStop_ids ??= new List<short>()); break;
                case 13: ReadList(r, m.spawnMobs ??= new List<SpawnMob>(), ReadSpawn); break;
                case 14: ReadList(r, m.npc ??= new List<NPCMap>(), ReadNpc); break;
                case 15: ReadList(r, m.BuffMaps ??= new List<BuffMap>(), ReadBuffMap); break;
                case 16: EquipmentTableReader.ReadShorts(r, m.buff_ids ??= new List<short>()); break;
                case 17:
                    // A set holds a value once, so [3, 3, 5] adds two entries, and the order of
                    // the array is not kept.
                    var set = m.disabledItem ??= new HashSet<EquipableType>();
                    r.StartArray();
                    var firstItem = true;
                    while (r.NextItem(ref firstItem)) set.Add((EquipableType)r.ReadInt32());
                    break;
                case 18: ReadList(r, m.mapRequirements ??= new List<MapRequirements>(), ReadRequirement); break;
                case 19: m.id = r.ReadInt16(); break;
                case 20: m.isDeleted = r.ReadBool(); break;
                case 21: m.name = r.ReadString(); break;
                // Reached when MapMembers has a name without a case here. Throwing keeps such a
                // member from being lost in silence.
                default: throw NotPlainJsonException.Instance;
            }
        }
        return m;
    }

    // Items of a list of parts: a null item stays null, as the general reader adds it.
    private static void ReadList<T>(PlainJsonReader r, List<T> list, Func<PlainJsonReader, T> read) where T : class
    {
        // An empty array adds nothing, but the caller's ??= has already run, so a member that was
        // null ends as an empty list. A null item keeps its place: [a, null, b] adds three
        // entries.
        r.StartArray();
        var first = true;
        while (r.NextItem(ref first)) list.Add(r.TryNull() ? null! : read(r));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3 ReadVector(PlainJsonReader r)
    {
        // Starting from zero makes {"X": 1.5, "Z": -2} come out as (1.5, 0, -2).
        var v = default(Vector3);
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            var slot = VectorMembers.Find(name);
            // Unknown keys are dealt with before the null check below, so a null under an unknown
            // key is harmless while "Y": null gives up the fast path.
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            // A null part of a vector is the general reader's call.
            if (r.Peek() == 'n') throw NotPlainJsonException.Instance;
            switch (slot)
            {
                case 0: v.X = r.ReadSingle(); break;
                case 1: v.Y = r.ReadSingle(); break;
                case 2: v.Z = r.ReadSingle(); break;
                default: throw NotPlainJsonException.Instance;
            }
        }
        return v;
    }

    /// <summary>
    /// A null position keeps what the Portal constructor set, whereas an empty object, "position":
    /// {}, sets it to zero.
    /// </summary>
    private static Portal ReadPortal(PlainJsonReader r)
    {
        var p = new Portal();
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            var slot = PortalMembers.Find(name);
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            if (r.TryNull()) continue;
            switch (slot)
            {
                case 0: p.position = ReadVector(r); break;
                case 1: p.map_id = r.ReadInt16(); break;
                default: throw NotPlainJsonException.Instance;
            }
        }
        return p;
    }

    private static SpawnMob ReadSpawn(PlainJsonReader r)
    {
        var s = new SpawnMob();
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            var slot = SpawnMembers.Find(name);
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            if (r.TryNull()) continue;
            switch (slot)
            {
                case 0: s.mob_id = r.ReadInt16(); break;
                case 1:
                    // The vectors are appended to the list the constructor made, if it made one.
                    var list = s.positions ??= new List<Vector3>();
                    r.StartArray();
                    var firstItem = true;
                    while (r.NextItem(ref firstItem))
                    {
                        // Vector3 is a struct, so the list has no way to hold a null item;
                        // ReadList can add null because its items are classes.
                        if (r.Peek() == 'n') throw NotPlainJsonException.Instance;
                        list.Add(ReadVector(r));
                    }
                    break;
                default: throw NotPlainJsonException.Instance;
            }
        }
        return s;
    }

    /// <summary>
    /// Position and rotation both go through ReadVector, so a rotation is read as the parts X, Y
    /// and Z.
    /// </summary>
    private static NPCMap ReadNpc(PlainJsonReader r)
    {
        var n = new NPCMap();
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            var slot = NpcMembers.Find(name);
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            if (r.TryNull()) continue;
            switch (slot)
            {
                case 0: n.position = ReadVector(r); break;
                case 1: n.rotation = ReadVector(r); break;
                case 2: n.npc_id = r.ReadInt16(); break;
                default: throw NotPlainJsonException.Instance;
            }
        }
        return n;
    }

    /// <summary>
    /// A scale given in part gets zero, not one, on the missing axes: {"X": 2} gives (2, 0, 0).
    /// </summary>
    private static BuffMap ReadBuffMap(PlainJsonReader r)
    {
        var b = new BuffMap();
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            var slot = BuffMapMembers.Find(name);
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            if (r.TryNull()) continue;
            switch (slot)
            {
                case 0: b.position = ReadVector(r); break;
                case 1: b.scale = ReadVector(r); break;
                case 2: b.rotation = ReadVector(r); break;
                case 3: EquipmentTableReader.ReadShorts(r, b.buff_ids ??= new List<short>()); break;
                default: throw NotPlainJsonException.Instance;
            }
        }
        return b;
    }

    private static MapRequirements ReadRequirement(PlainJsonReader r)
    {
        var q = new MapRequirements();
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            var slot = RequirementMembers.Find(name);
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            if (r.TryNull()) continue;
            switch (slot)
            {
                // The read call has to follow the member's type by hand: if quest_id became an
                // int, ReadInt16 would still compile.
                case 0: q.type = (MapRequirementType)r.ReadInt32(); break;
                case 1: q.level = r.ReadInt32(); break;
                case 2: q.quest_id = r.ReadInt16(); break;
                default: throw NotPlainJsonException.Instance;
            }
        }
        return q;
    }
}
