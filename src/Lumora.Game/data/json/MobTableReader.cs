/*
 * Builds Mob records, with their loot and animation sets, straight from the monster table's text.
 * Read passes the database's list of mobs and ReadMob to PlainTableReader; ReadMob loops over an
 * object's keys, finds their slots in MobMembers and switches on them. Loot and both kinds of
 * animation have methods of their own, while assets and lists of short ids go through
 * EquipmentTableReader. One PlainJsonReader is passed down and moves forward as values are taken,
 * so a nested method must stop at the end of its own object or array. NotPlainJsonException breaks
 * off the attempt where the text goes beyond these rules.
 */
using System.Runtime.CompilerServices;

namespace Lumora.Game;

/// <summary>
/// The fast path of the monster table, by the general reader's rules as the item table's
/// (<see cref="EquipmentTableReader"/>): keys matched exactly, then ignoring case; absent keys and
/// nulls keep the constructed values; nested parts and lists filled in place; unknown keys stepped
/// over; asset references by their converter's rule. Anything else sends the record to the general reader.
/// </summary>
internal static class MobTableReader
{
    public const string Member = Mob.TableName;

    /// <summary>
    /// The 24 names stand for slots 0 to 23 in this order, and ReadMob's cases are numbered to
    /// match: vit is the sixteenth name, so case 15 reads it. Moving a name without its case would
    /// put values into the wrong members, often without an error, as many neighbours are shorts.
    /// </summary>
    internal static readonly DocumentMemberTable MobMembers = new(typeof(Mob),
        "dgameObject", "isOptimized", "optimizedDgameObject", "dprojectile", "dlogo", "loots", "aggressiveType", "isBoss", "boss_id",
        "isEvent", "event_id", "range", "strength", "agility", "intelligence", "vit", "level", "walkSpeed", "runningSpeed",
        "mainAnimation", "mainShaderAnimation", "id", "isDeleted", "name");

    /// <summary>
    /// Slots 0 to 9 are single ids and slot 10 is the list of attack ids.
    /// </summary>
    internal static readonly DocumentMemberTable AnimationMembers = new(typeof(CharacterAnimationDescription),
        "Idle_id", "Walk_id", "Run_id", "Dying_id", "Idle2_id", "Walk2_id", "Run2_id", "Victory_id", "Loser_id", "Idle_Selection_id", "Attack_ids");

    /// <summary>
    /// The names run in the same order as in AnimationMembers, so Victory is slot 7 in both, but
    /// this table serves a switch of its own and can be changed apart from the other.
    /// </summary>
    internal static readonly DocumentMemberTable ShaderAnimationMembers = new(typeof(CharacterShaderAnimationDescription),
        "Idle", "Walk", "Run", "Dying", "Idle2", "Walk2", "Run2", "Victory", "Loser", "Idle_Selection", "Attacks");

    internal static readonly DocumentMemberTable LootMembers = new(typeof(Loot), "equipment_id", "percentage");

    private static readonly Func<Database, List<Mob>> Table = d => d.mob;
    private static readonly Func<PlainJsonReader, Mob> Record = ReadMob;

    public static void Read(TextReader member, string key, Database database) =>
        PlainTableReader.Read(member, key, database, Member, Table, Record);

    /// <summary>
    /// The result is a whole Mob or an exception: the object stays local until the loop has ended,
    /// so a half-read one is not returned.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Mob ReadMob(PlainJsonReader r)
    {
        var m = new Mob();
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            var slot = MobMembers.Find(name);
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            // With this check ahead of the switch, "level": null keeps the constructed level and
            // the number readers are not called for it.
            if (r.TryNull()) continue;
            switch (slot)
            {
                // ReadAsset fills the object it is given, so the one the constructor made is kept
                // and a new one is made just when the member is null.
                case 0: EquipmentTableReader.ReadAsset(r, m.dgameObject ??= new()); break;
                // Flags and the values beside them are read independently: optimizedDgameObject
                // and boss_id are stored even when isOptimized or isBoss is false, so the order of
                // keys does not matter.
                case 1: m.isOptimized = r.ReadBool(); break;
                case 2: EquipmentTableReader.ReadAsset(r, m.optimizedDgameObject ??= new()); break;
                case 3: EquipmentTableReader.ReadAsset(r, m.dprojectile ??= new()); break;
                case 4: EquipmentTableReader.ReadAsset(r, m.dlogo ??= new()); break;
                case 5: ReadLoots(r, m.loots ??= new List<Loot>()); break;
                case 6: m.aggressiveType = (AggressiveType)r.ReadInt32(); break;
                case 7: m.isBoss = r.ReadBool(); break;
                case 8: m.boss_id = r.ReadInt16(); break;
                case 9: m.isEvent = r.ReadBool(); break;
                case 10: m.event_id = r.ReadInt16(); break;
                case 11: m.range = r.ReadSingle(); break;
                case 12: m.strength = r.ReadInt16(); break;
                case 13: m.agility = r.ReadInt16(); break;
                case 14: m.intelligence = r.ReadInt16(); break;
                case 15: m.vit = r.ReadInt16(); break;
                case 16: m.level = r.ReadInt16(); break;
                case 17: m.walkSpeed = r.ReadSingle(); break;
                case 18: m.runningSpeed = r.ReadSingle(); break;
                // Filling in place means a repeated key merges: {"Idle_id": 1} and then
                // {"Walk_id": 2} leaves both ids set.
                case 19: ReadAnimations(r, m.mainAnimation ??= new CharacterAnimationDescription()); break;
                case 20: ReadShaderAnimations(r, m.mainShaderAnimation ??= new CharacterShaderAnimationDescription()); break;
                case 21: m.id = r.ReadInt16(); break;
                case 22: m.isDeleted = r.ReadBool(); break;
                case 23: m.name = r.ReadString(); break;
                // Catches a name added to MobMembers without a case, which would otherwise leave
                // its value unread and the reader out of step.
                default: throw NotPlainJsonException.Instance;
            }
        }
        return m;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ReadLoots(PlainJsonReader r, List<Loot> list)
    {
        r.StartArray();
        var first = true;
        while (r.NextItem(ref first))
        {
            // A null item is added as null, so [null, {}] gives two entries and code that walks
            // the loot can meet a null.
            if (r.TryNull()) { list.Add(null!); continue; }
            var l = new Loot();
            r.StartObject();
            // The item's object needs its own flag, because first still belongs to the array
            // around it.
            var firstOf = true;
            while (r.NextMember(ref firstOf, out var name))
            {
                var slot = LootMembers.Find(name);
                if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
                if (r.TryNull()) continue;
                switch (slot)
                {
                    case 0: l.equipment_id = r.ReadInt16(); break;
                    // No range is checked here: 150 is stored as 150.
                    case 1: l.percentage = r.ReadSingle(); break;
                    default: throw NotPlainJsonException.Instance;
                }
            }
            // Added after its object has been read to the end, so the list does not receive a
            // half-read Loot if a value throws.
            list.Add(l);
        }
    }

    /// <summary>
    /// Writes into the caller's object as it goes. If a later value throws, the earlier ids are
    /// already set, so the caller should discard the object and not go on using it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void ReadAnimations(PlainJsonReader r, CharacterAnimationDescription a)
    {
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            var slot = AnimationMembers.Find(name);
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            if (r.TryNull()) continue;
            switch (slot)
            {
                case 0: a.Idle_id = r.ReadInt16(); break;
                case 1: a.Walk_id = r.ReadInt16(); break;
                case 2: a.Run_id = r.ReadInt16(); break;
                case 3: a.Dying_id = r.ReadInt16(); break;
                case 4: a.Idle2_id = r.ReadInt16(); break;
                case 5: a.Walk2_id = r.ReadInt16(); break;
                case 6: a.Run2_id = r.ReadInt16(); break;
                case 7: a.Victory_id = r.ReadInt16(); break;
                case 8: a.Loser_id = r.ReadInt16(); break;
                case 9: a.Idle_Selection_id = r.ReadInt16(); break;
                // Ids are added to the existing list where there is one, in contrast to the single
                // ids above, which are overwritten.
                case 10: EquipmentTableReader.ReadShorts(r, a.Attack_ids ??= new List<short>()); break;
                default: throw NotPlainJsonException.Instance;
            }
        }
    }

    /// <summary>
    /// Follows the same loop as ReadAnimations and also fills the caller's object, but the values
    /// are asset references, so a member that is null gets an object before ReadAsset can fill it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void ReadShaderAnimations(PlainJsonReader r, CharacterShaderAnimationDescription a)
    {
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            var slot = ShaderAnimationMembers.Find(name);
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            if (r.TryNull()) continue;
            switch (slot)
            {
                case 0: EquipmentTableReader.ReadAsset(r, a.Idle ??= new()); break;
                case 1: EquipmentTableReader.ReadAsset(r, a.Walk ??= new()); break;
                case 2: EquipmentTableReader.ReadAsset(r, a.Run ??= new()); break;
                case 3: EquipmentTableReader.ReadAsset(r, a.Dying ??= new()); break;
                case 4: EquipmentTableReader.ReadAsset(r, a.Idle2 ??= new()); break;
                case 5: EquipmentTableReader.ReadAsset(r, a.Walk2 ??= new()); break;
                case 6: EquipmentTableReader.ReadAsset(r, a.Run2 ??= new()); break;
                case 7: EquipmentTableReader.ReadAsset(r, a.Victory ??= new()); break;
                case 8: EquipmentTableReader.ReadAsset(r, a.Loser ??= new()); break;
                case 9: EquipmentTableReader.ReadAsset(r, a.Idle_Selection ??= new()); break;
                case 10:
                    // The list is created before the array is read, so "Attacks": [] turns a null
                    // member into an empty list.
                    var list = a.Attacks ??= new List<DataAsset<object>>();
                    r.StartArray();
                    var firstItem = true;
                    while (r.NextItem(ref firstItem))
                    {
                        // A null item is the converter's call; leave it to the general reader.
                        if (r.Peek() == 'n') throw NotPlainJsonException.Instance;
                        // A new asset is needed for each item: ReadAsset fills what it is given,
                        // and reusing one would make the entries the same object, holding the last
                        // item read.
                        var asset = new DataAsset<object>();
                        EquipmentTableReader.ReadAsset(r, asset);
                        list.Add(asset);
                    }
                    break;
                // As in the other switches, a slot without a case ends the fast path instead of
                // being passed over.
                default: throw NotPlainJsonException.Instance;
            }
        }
    }
}
