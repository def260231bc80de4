/*
 * Turns the quest table's JSON text into Quest objects in the database's quest list. Read hands
 * PlainTableReader the list selector and ReadQuest, which its loop calls for each record that is
 * not null; ReadQuest goes down through ReadChild to the kill, talk and reward readers, all moving
 * one PlainJsonReader forward. Each object reader runs the same loop: take a name, find its slot,
 * skip or pass over null, then read by slot. A NotPlainJsonException at any depth reaches
 * PlainTableReader.Record, which drops the half-filled quest and gives the record's whole text to
 * the general reader.
 */
using System.Runtime.CompilerServices;

namespace Lumora.Game;

/// <summary>
/// The fast path of the quest table, by the item table's rules (<see cref="EquipmentTableReader"/>). A talk
/// step's stories are the narrator's records, which it does not read: a record with one goes to the general reader.
/// </summary>
internal static class QuestTableReader
{
    /// <summary>
    /// Used in error texts and as the key of the one-record document built for the general reader,
    /// so it must name the same list that Table returns; otherwise that list stays empty and the
    /// record is refused.
    /// </summary>
    public const string Member = Quest.TableName;

    /// <summary>
    /// A name's place here is the case number in ReadQuest: "required_id" is 0, "quests" 3, "name"
    /// 9. A name put in the middle shifts every later case, so change both together. The tables
    /// below pair with their readers in the same way.
    /// </summary>
    internal static readonly DocumentMemberTable QuestMembers = new(typeof(Quest),
        "required_id", "requiredLvl", "shouldShowOnPreview", "quests", "isEvent", "event_id", "isTemporary", "id", "isDeleted", "name");

    internal static readonly DocumentMemberTable ChildMembers = new(typeof(QuestChild), "questType", "questKill", "questTalk", "name", "reward", "skillPoints");
    internal static readonly DocumentMemberTable KillMembers = new(typeof(QuestKill), "count", "mob_id", "isCollect", "percentage", "dtoCollect");
    internal static readonly DocumentMemberTable TalkMembers = new(typeof(QuestTalk), "npc_id", "dialouge", "stories", "isHandOver", "questTalkCollects");
    internal static readonly DocumentMemberTable CollectMembers = new(typeof(QuestTalkCollect), "dtoCollect", "count");
    internal static readonly DocumentMemberTable RewardMembers = new(typeof(Reward), "equipments", "exp", "gold");
    internal static readonly DocumentMemberTable RewardEquipmentMembers = new(typeof(RewardEquipment), "equipment_id", "equipmentCount", "ttl", "isExpiration");

    /// <summary>
    /// Called on the real database and also on the temporary one that holds a record read by the
    /// general reader.
    /// </summary>
    private static readonly Func<Database, List<Quest>> Table = d => d.quest;
    private static readonly Func<PlainJsonReader, Quest> Record = ReadQuest;

    /// <summary>
    /// The text must open with the brace, the quoted key and the colon without white space, because
    /// that opening is stepped over by count. No chunking is passed, so records are read one after
    /// another on the calling thread.
    /// </summary>
    public static void Read(TextReader member, string key, Database database) =>
        PlainTableReader.Read(member, key, database, Member, Table, Record);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Quest ReadQuest(PlainJsonReader r)
    {
        var q = new Quest();
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            // The name lies in the reader's scratch buffer, which the next name or number
            // overwrites, so it is looked up before anything else is read.
            var slot = QuestMembers.Find(name);
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            // A null leaves the member as the constructor, or an earlier member of the same name,
            // set it. Testing here also keeps null away from the typed reads below, which would
            // throw on it.
            if (r.TryNull()) continue;
            switch (slot)
            {
                // A value outside 16 bits, such as 40000, throws and sends the whole record to the
                // general reader.
                case 0: q.required_id = r.ReadInt16(); break;
                case 1: q.requiredLvl = r.ReadInt16(); break;
                case 2: q.shouldShowOnPreview = r.ReadBool(); break;
                case 3:
                    // A repeated "quests" member adds to the list already there. Null items are
                    // kept as null, so later steps hold their positions.
                    var steps = q.quests ??= new List<QuestChild>();
                    r.StartArray();
                    var firstStep = true;
                    while (r.NextItem(ref firstStep)) steps.Add(r.TryNull() ? null! : ReadChild(r));
                    break;
                case 4: q.isEvent = r.ReadBool(); break;
                case 5: q.event_id = r.ReadInt16(); break;
                case 6: q.isTemporary = r.ReadBool(); break;
                case 7: q.id = r.ReadInt16(); break;
                case 8: q.isDeleted = r.ReadBool(); break;
                case 9: q.name = r.ReadString(); break;
                // A slot without a case ends the fast path for this record instead of losing the
                // value silently.
                default: throw NotPlainJsonException.Instance;
            }
        }
        return q;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static QuestChild ReadChild(PlainJsonReader r)
    {
        var c = new QuestChild();
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            var slot = ChildMembers.Find(name);
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            if (r.TryNull()) continue;
            switch (slot)
            {
                // Only a whole number is taken; a quoted name throws. The cast does not check that
                // the number is a defined QuestType.
                case 0: c.questType = (QuestType)r.ReadInt32(); break;
                // The object is made only if missing and then filled in place: a second
                // "questKill" overwrites just the members it names.
                case 1: ReadKill(r, c.questKill ??= new QuestKill()); break;
                case 2: ReadTalk(r, c.questTalk ??= new QuestTalk()); break;
                case 3: c.name = r.ReadString(); break;
                case 4: ReadReward(r, c.reward ??= new Reward()); break;
                case 5: c.skillPoints = r.ReadInt32(); break;
                default: throw NotPlainJsonException.Instance;
            }
        }
        return c;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ReadKill(PlainJsonReader r, QuestKill k)
    {
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            var slot = KillMembers.Find(name);
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            if (r.TryNull()) continue;
            switch (slot)
            {
                case 0: k.count = r.ReadInt32(); break;
                case 1: k.mob_id = r.ReadInt16(); break;
                case 2: k.isCollect = r.ReadBool(); break;
                // 50 is converted from a 64-bit integer, 12.5 by way of double.
                case 3: k.percentage = r.ReadSingle(); break;
                case 4: EquipmentTableReader.ReadAsset(r, k.dtoCollect ??= new()); break;
                default: throw NotPlainJsonException.Instance;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ReadTalk(PlainJsonReader r, QuestTalk t)
    {
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            var slot = TalkMembers.Find(name);
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            if (r.TryNull()) continue;
            switch (slot)
            {
                case 0: t.npc_id = r.ReadInt16(); break;
                case 1: t.dialouge = r.ReadString(); break;
                case 2:
                    var stories = t.stories ??= new List<NarratorStory>();
                    r.StartArray();
                    var firstStory = true;
                    while (r.NextItem(ref firstStory))
                    {
                        // An empty array or one of nulls stays on the fast path; any other item,
                        // even an empty object, throws. The reader may stop in mid-array, since
                        // Record restores the depth before the general reader takes over.
                        if (!r.TryNull()) throw NotPlainJsonException.Instance;
                        stories.Add(null!);
                    }
                    break;
                case 3: t.isHandOver = r.ReadBool(); break;
                case 4:
                    var collects = t.questTalkCollects ??= new List<QuestTalkCollect>();
                    r.StartArray();
                    var firstCollect = true;
                    while (r.NextItem(ref firstCollect)) collects.Add(r.TryNull() ? null! : ReadCollect(r));
                    break;
                default: throw NotPlainJsonException.Instance;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static QuestTalkCollect ReadCollect(PlainJsonReader r)
    {
        var c = new QuestTalkCollect();
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            var slot = CollectMembers.Find(name);
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            if (r.TryNull()) continue;
            switch (slot)
            {
                case 0: EquipmentTableReader.ReadAsset(r, c.dtoCollect ??= new()); break;
                case 1: c.count = r.ReadInt32(); break;
                default: throw NotPlainJsonException.Instance;
            }
        }
        return c;
    }

    /// <summary>
    /// Fills the caller's object, unlike ReadRewardEquipment, which returns a new one for each
    /// array item.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ReadReward(PlainJsonReader r, Reward w)
    {
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            var slot = RewardMembers.Find(name);
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            if (r.TryNull()) continue;
            switch (slot)
            {
                case 0:
                    var list = w.equipments ??= new List<RewardEquipment>();
                    r.StartArray();
                    var firstItem = true;
                    while (r.NextItem(ref firstItem)) list.Add(r.TryNull() ? null! : ReadRewardEquipment(r));
                    break;
                // The number must be written whole: 150 is read, but 150.0 and 1e3 throw although
                // their values are whole.
                case 1: w.exp = r.ReadInt32(); break;
                case 2: w.gold = r.ReadInt32(); break;
                default: throw NotPlainJsonException.Instance;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static RewardEquipment ReadRewardEquipment(PlainJsonReader r)
    {
        var e = new RewardEquipment();
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            var slot = RewardEquipmentMembers.Find(name);
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            if (r.TryNull()) continue;
            switch (slot)
            {
                case 0: e.equipment_id = r.ReadInt16(); break;
                // The range is 0 to 255; 256 throws rather than wrapping to 0.
                case 1: e.equipmentCount = r.ReadByte(); break;
                case 2: e.ttl = r.ReadInt16(); break;
                case 3: e.isExpiration = r.ReadBool(); break;
                default: throw NotPlainJsonException.Instance;
            }
        }
        // The reader now stands just past the closing brace, where NextItem expects a comma or the
        // array's end.
        return e;
    }
}
