/*
 * Builds Equipment records straight from JSON text by descending through one method per nested
 * part, with a single PlainJsonReader passed down as the shared cursor. Read hands
 * PlainTableReader two delegates, one for the target list and one for ReadEquipment, which reads
 * one record and calls the part methods as their keys turn up. Each key goes through a
 * DocumentMemberTable, and the slot it returns is the case number in the reading method's switch,
 * so the name lists and the switches must change together. Every method has to consume exactly its
 * own value, or the caller goes on from the wrong place. NotPlainJsonException is the way out at
 * any depth: it unwinds the whole record, not just the part at hand.
 */
using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>
/// The fast path of the item table, most of a database document: each record is read straight from
/// the text into the record its class constructs, with the general reader's rules (keys matched
/// exactly, then ignoring case; absent keys and nulls keep the constructed values; nested parts and
/// lists filled in place; unknown keys stepped over; the accessory bonuses' and the asset
/// references' own rules; the wearable part's after-read step). A record the fast path cannot read
/// as plain JSON of the expected shapes (another syntax, a number written as text, a value out of
/// range, a part it has no setter for) is handed whole to the general reader, which decides.
/// </summary>
internal static class EquipmentTableReader
{
    /// <summary>The member of the database this reads.</summary>
    public const string Member = "equipment";

    /// <summary>
    /// A name's position here is its case number in ReadEquipment: "price" is at index 11 and is
    /// set by case 11. Adding a name at the end leaves the other cases alone, while inserting or
    /// reordering shifts them without a compile error wherever the types still fit.
    /// </summary>
    internal static readonly DocumentMemberTable EquipmentMembers = new(typeof(Equipment),
        "equipmentType", "equipable", "pots", "scroll", "card", "box", "upgrade", "bundle", "food", "dlogo", "dFlogo",
        "price", "isNonDrop", "description", "canEquipUsable", "id", "isDeleted", "name");

    /// <summary>
    /// Names must be spelled as the contract spells them, odd spellings included, because the
    /// table's constructor looks them up with a case-sensitive Array.IndexOf. A name that doesn't
    /// match leaves its member Unhandled, and a record with a non-null value for it then leaves the
    /// fast path.
    /// </summary>
    internal static readonly DocumentMemberTable EquipableMembers = new(typeof(Equipable),
        "damage", "energy", "armor", "hitRate", "critRate", "movementSpeed", "attackSpeed", "expMultipler", "magicDefense", "evasion",
        "requiredLevel", "statsType", "type", "isSchoolBase", "hero_id", "equipmentStyle", "equipableWeapon", "equipableAccessories",
        "equipmentSet_ids", "equipmentSet_id", "foreign_id");

    /// <summary>
    /// The names match the first three of WeaponObjectMembers, but the classes differ, so each has
    /// its own table and its own switch.
    /// </summary>
    internal static readonly DocumentMemberTable StyleMembers = new(typeof(EquipmentStyle), "isGender", "dgameObject", "dgameObjectF");

    internal static readonly DocumentMemberTable WeaponMembers = new(typeof(EquipableWeapon),
        "dprojectile", "weaponTypeId", "range", "animationIndex", "overrideAnimation", "weaponObjects");

    internal static readonly DocumentMemberTable WeaponObjectMembers = new(typeof(EquipableWeaponObject), "isGender", "dgameObject", "dgameObjectF", "equipedLocation");
    internal static readonly DocumentMemberTable PotsMembers = new(typeof(Pots), "hp", "mp");
    /// <summary>
    /// With one name in the list, a key that isn't skipped gets slot 0 or Unhandled, so the reading
    /// method tests for 0 instead of using a switch.
    /// </summary>
    internal static readonly DocumentMemberTable ScrollMembers = new(typeof(Scroll), "skill_id");
    internal static readonly DocumentMemberTable CardMembers = new(typeof(Card), "cardType", "oblivion", "inGameEventType");
    /// <summary>
    /// Used by the inner loop in ReadCard, which reads this part in place.
    /// </summary>
    internal static readonly DocumentMemberTable OblivionMembers = new(typeof(Oblivion), "oblivionType");
    internal static readonly DocumentMemberTable BoxMembers = new(typeof(Box), "powerUp_id");
    internal static readonly DocumentMemberTable UpgradeMembers = new(typeof(Upgrade), "upgradeType", "elementType", "level");
    internal static readonly DocumentMemberTable BundleMembers = new(typeof(Bundle), "equipments");
    internal static readonly DocumentMemberTable QuestEquipmentMembers = new(typeof(QuestEquipment), "isExpiration", "ttl", "equipment_id", "equipmentCount");
    internal static readonly DocumentMemberTable FoodMembers = new(typeof(Food), "foodType");

    /// <summary>The accessory bonuses' keys, in the order their converter looks them up.</summary>
    private static readonly string[] AccessoryKeys = { "manaRegen", "healthRegen", "critRate", "hitRate", "evasion", "health", "magicResistance" };

    /// <summary>
    /// These two delegates carry what is particular to this table: where its records go and how one
    /// record is read.
    /// </summary>
    private static readonly Func<Database, List<Equipment>> Table = d => d.equipment;
    private static readonly Func<PlainJsonReader, Equipment> Record = ReadEquipment;

    /// <summary>
    /// Reads the member document <c>{"key": value}</c> into <paramref name="database"/>'s item list.
    /// A value that is not an array goes to the general reader whole; so does each record the fast path cannot take.
    /// With <paramref name="chunking"/>, the records are read on its workers, chunk by chunk.
    /// </summary>
    public static void Read(TextReader member, string key, Database database, TableChunking? chunking = null) =>
        PlainTableReader.Read(member, key, database, Member, Table, Record, chunking);

    /// <summary>
    /// The record is built in a local and returned at the end, so an exception on the way leaves no
    /// half-read record behind in the list. AggressiveOptimization makes the JIT compile the method
    /// fully optimised on its first call instead of starting with quick code, which suits a table
    /// read once at start.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static Equipment ReadEquipment(PlainJsonReader r)
    {
        var e = new Equipment();
        r.StartObject();
        // Passed by reference so that NextMember can tell the first member from the later ones.
        // Each object and array has its own flag, since an outer loop resumes after the inner one
        // has ended.
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            // The key is turned into a slot before the value is touched, and the name isn't used
            // after that.
            var slot = EquipmentMembers.Find(name);
            // The value still has to be consumed, whatever its shape, or the next NextMember call
            // would start inside it. An unknown key therefore doesn't cost the record its fast
            // path.
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            // This comes before the switch, so a null is accepted even for an Unhandled member:
            // nothing would be written, and the record can stay on the fast path.
            if (r.TryNull()) continue;
            switch (slot)
            {
                // The enum is read as its number, and the cast doesn't check that number against
                // the enum's named values.
                case 0: e.equipmentType = (EquipmentType)r.ReadInt32(); break;
                case 1: ReadEquipable(r, e.equipable ??= new Equipable()); break;
                // The ??= keeps a part made by the constructor or by an earlier use of the same
                // key. With {"pots":{"hp":5},"pots":{"mp":3}} the second object fills the same
                // Pots, which ends with hp 5 and mp 3.
                case 2: ReadPots(r, e.pots ??= new Pots()); break;
                case 3: ReadScroll(r, e.scroll ??= new Scroll()); break;
                case 4: ReadCard(r, e.card ??= new Card()); break;
                case 5: ReadBox(r, e.box ??= new Box()); break;
                case 6: ReadUpgrade(r, e.upgrade ??= new Upgrade()); break;
                case 7: ReadBundle(r, e.bundle ??= new Bundle()); break;
                case 8: ReadFood(r, e.food ??= new Food()); break;
                case 9: ReadAsset(r, e.dlogo ??= new DataAsset<Lumora.Engine.Rendering.Sprite>()); break;
                case 10: ReadAsset(r, e.dFlogo ??= new DataAsset<Lumora.Engine.Rendering.Sprite>()); break;
                case 11: e.price = r.ReadInt32(); break;
                case 12: e.isNonDrop = r.ReadBool(); break;
                case 13: e.description = r.ReadString(); break;
                case 14: e.canEquipUsable = r.ReadBool(); break;
                case 15: e.id = r.ReadInt16(); break;
                case 16: e.isDeleted = r.ReadBool(); break;
                case 17: e.name = r.ReadString(); break;
                // Skip was dealt with above, so what arrives here is Unhandled or a slot whose
                // case is missing from the switch.
                default: throw NotPlainJsonException.Instance;
            }
        }
        return e;
    }

    /// <summary>
    /// Fills a part that its parent already holds, so there is nothing to return. If a read throws,
    /// the part may be half filled, but the record it belongs to is never returned.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void ReadEquipable(PlainJsonReader r, Equipable q)
    {
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            var slot = EquipableMembers.Find(name);
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            if (r.TryNull()) continue;
            switch (slot)
            {
                case 0: q.damage = r.ReadInt16(); break;
                case 1: q.energy = r.ReadInt16(); break;
                case 2: q.armor = r.ReadInt16(); break;
                // A 16-bit value here, while the accessory bonus of the same name is stored as a
                // float; the two keys belong to different objects and different tables.
                case 3: q.hitRate = r.ReadInt16(); break;
                case 4: q.critRate = r.ReadInt16(); break;
                case 5: q.movementSpeed = r.ReadSingle(); break;
                case 6: q.attackSpeed = r.ReadSingle(); break;
                case 7: q.expMultipler = r.ReadSingle(); break;
                case 8: q.magicDefense = r.ReadSingle(); break;
                case 9: q.evasion = r.ReadSingle(); break;
                case 10: q.requiredLevel = r.ReadInt32(); break;
                case 11: q.statsType = (SkillStats)r.ReadInt32(); break;
                case 12: q.type = (EquipableType)r.ReadInt32(); break;
                case 13: q.isSchoolBase = r.ReadBool(); break;
                case 14: q.hero_id = r.ReadInt16(); break;
                case 15: ReadStyle(r, q.equipmentStyle ??= new EquipmentStyle()); break;
                case 16: ReadWeapon(r, q.equipableWeapon ??= new EquipableWeapon()); break;
                case 17: ReadAccessories(r, q.equipableAccessories ??= new EquipableAccessories()); break;
                // Items are appended to the list that is there. If the key comes twice, with [1,2]
                // and then [3], those items end up as 1, 2, 3.
                case 18: ReadShorts(r, q.equipmentSet_ids ??= new List<short>()); break;
                case 19: q.equipmentSet_id = r.ReadInt16(); break;
                case 20: q.foreign_id = r.ReadInt16(); break;
                default: throw NotPlainJsonException.Instance;
            }
        }
        // The fast path builds the object without the serializer, so this step has to be called by
        // hand. It comes after the loop because the set members may stand anywhere in the object.
        q.DropZeroSets(default);
    }

    /// <summary>
    /// The caller has already dealt with null, so the value here is expected to be an object.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void ReadStyle(PlainJsonReader r, EquipmentStyle s)
    {
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            var slot = StyleMembers.Find(name);
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            if (r.TryNull()) continue;
            switch (slot)
            {
                case 0: s.isGender = r.ReadBool(); break;
                case 1: ReadAsset(r, s.dgameObject ??= new DataAsset<Lumora.Engine.ITemplate>()); break;
                case 2: ReadAsset(r, s.dgameObjectF ??= new DataAsset<Lumora.Engine.ITemplate>()); break;
                default: throw NotPlainJsonException.Instance;
            }
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void ReadWeapon(PlainJsonReader r, EquipableWeapon w)
    {
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            var slot = WeaponMembers.Find(name);
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            if (r.TryNull()) continue;
            switch (slot)
            {
                case 0: ReadAsset(r, w.dprojectile ??= new DataAsset<object>()); break;
                case 1: w.weaponTypeId = r.ReadInt16(); break;
                case 2: w.range = r.ReadSingle(); break;
                case 3: w.animationIndex = r.ReadInt32(); break;
                case 4: w.overrideAnimation = r.ReadBool(); break;
                case 5:
                    // New entries go after those already in the list, whether they came from the
                    // constructor or from an earlier use of the key.
                    var list = w.weaponObjects ??= new List<EquipableWeaponObject>();
                    r.StartArray();
                    // Separate from the flag of the enclosing object, which is still in use after
                    // the array. A null item is added as a null entry, so [{...}, null] adds two
                    // entries and later items keep their positions.
                    var firstItem = true;
                    while (r.NextItem(ref firstItem)) list.Add(r.TryNull() ? null! : ReadWeaponObject(r));
                    break;
                default: throw NotPlainJsonException.Instance;
            }
        }
    }

    /// <summary>
    /// Makes its own object, unlike the methods that fill a given part, because each list item is a
    /// new entry. The caller has taken null items out before this call.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static EquipableWeaponObject ReadWeaponObject(PlainJsonReader r)
    {
        var o = new EquipableWeaponObject();
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            var slot = WeaponObjectMembers.Find(name);
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            if (r.TryNull()) continue;
            switch (slot)
            {
                case 0: o.isGender = r.ReadBool(); break;
                case 1: ReadAsset(r, o.dgameObject ??= new DataAsset<Lumora.Engine.ITemplate>()); break;
                case 2: ReadAsset(r, o.dgameObjectF ??= new DataAsset<Lumora.Engine.ITemplate>()); break;
                case 3: o.equipedLocation = (LumoraBodyBones)r.ReadInt32(); break;
                default: throw NotPlainJsonException.Instance;
            }
        }
        return o;
    }

    /// <summary>
    /// The accessory converter's rule: for each bonus in its order, the exact key, else the first key
    /// that matches ignoring case; the last of repeated keys counts. A number out of the member's
    /// range is left out (the member keeps its value); any other shape goes to the general reader.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void ReadAccessories(PlainJsonReader r, EquipableAccessories a)
    {
        // The four spans share one index, the bonus's position in AccessoryKeys. Values are
        // collected here and assigned after the loop, because an exact key further on can still
        // replace one that matched loosely.
        Span<double> value = stackalloc double[AccessoryKeys.Length];
        Span<bool> exact = stackalloc bool[AccessoryKeys.Length];
        Span<bool> seen = stackalloc bool[AccessoryKeys.Length];
        Span<bool> whole = stackalloc bool[AccessoryKeys.Length];
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            // Exact spellings are tried against the whole list before loose ones. "EVASION" fails
            // the first pass and matches in the second, giving index 4 with isExact false.
            var at = -1;
            var isExact = false;
            for (var i = 0; i < AccessoryKeys.Length; i++)
                if (name.SequenceEqual(AccessoryKeys[i])) { at = i; isExact = true; break; }
            if (at < 0)
                for (var i = 0; i < AccessoryKeys.Length; i++)
                    if (name.Equals(AccessoryKeys[i], StringComparison.OrdinalIgnoreCase)) { at = i; break; }
            if (at < 0)
            {
                // A key that is no bonus is stepped over with its value, whatever the shape.
                r.Skip();
                continue;
            }
            // Repeated keys: the last of the same spelling wins (the converter's object keeps the last), and an
            // exact key beats a loose one; two loose spellings cannot be told apart here, so they go general.
            if (!isExact && seen[at] && !exact[at]) throw NotPlainJsonException.Instance;
            // There is no TryNull here, unlike in the other parts: a null bonus fails in
            // ReadNumber and sends the record to the general reader. The number is read even when
            // it will be dropped below, since the reader must move past it.
            var number = ReadNumber(r, out var integral);
            // With {"Health":5,"health":9,"HEALTH":7}, 5 is stored first, the exact key replaces
            // it with 9, and 7 is read but dropped because an exact value is already there.
            if (isExact || !seen[at])
            {
                value[at] = number;
                whole[at] = integral;
                exact[at] |= isExact;
                seen[at] = true;
            }
        }
        // The case numbers below are positions in AccessoryKeys, so that array and this switch
        // must keep the same order.
        for (var i = 0; i < AccessoryKeys.Length; i++)
        {
            // A bonus that isn't in the text keeps the value the object already had.
            if (!seen[i]) continue;
            var v = value[i];
            switch (i)
            {
                case 0: a.manaRegen = (float)v; break;
                case 1: a.healthRegen = (float)v; break;
                // The pattern matches when Short returns a value; on null the assignment is
                // skipped and critRate stays as it was.
                case 2: if (Short(v, whole[i]) is { } crit) a.critRate = crit; break;
                case 3: a.hitRate = (float)v; break;
                case 4: a.evasion = (float)v; break;
                case 5: if (Short(v, whole[i]) is { } health) a.health = health; break;
                case 6: a.magicResistance = (float)v; break;
            }
        }

        static short? Short(double v, bool integral)
        {
            // A fraction such as 2.5 for a 16-bit bonus isn't rounded here; the general reader
            // decides what becomes of it.
            if (!integral) throw NotPlainJsonException.Instance;
            // Both bounds are included: 32767 is stored, while 40000 gives null and the member is
            // left alone.
            return v is >= short.MinValue and <= short.MaxValue ? (short)v : null;
        }
    }

    // A bonus value: a whole number is kept exactly (as the general reader's 64-bit value), any other as double.
    private static double ReadNumber(PlainJsonReader r, out bool integral)
    {
        // The first character is enough to tell: a quote, a bracket, or the start of null or true
        // is refused before anything is consumed as a number.
        if (r.Peek() is not ('-' or (>= '0' and <= '9'))) throw NotPlainJsonException.Instance;
        var v = r.ReadNumber(out integral, out var whole);
        // Up to 2^53 (9007199254740992) a double holds every whole number exactly. The next one,
        // 9007199254740993, would be rounded, so larger magnitudes are refused, while 2^53 itself
        // still passes.
        if (integral && (whole > (1L << 53) || whole < -(1L << 53))) throw NotPlainJsonException.Instance;
        return v;
    }

    /// <summary>
    /// Appends to the given list without clearing it. Items get no null check, since a
    /// List&lt;short&gt; has no place for a null; each goes straight to ReadInt16.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static void ReadShorts(PlainJsonReader r, List<short> list)
    {
        r.StartArray();
        var first = true;
        while (r.NextItem(ref first)) list.Add(r.ReadInt16());
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void ReadPots(PlainJsonReader r, Pots p)
    {
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            var slot = PotsMembers.Find(name);
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            if (r.TryNull()) continue;
            switch (slot)
            {
                // Repeated keys follow a simpler rule than the accessory bonuses: {"hp":5,"HP":7}
                // finds slot 0 both times, so the later 7 stays.
                case 0: p.hp = r.ReadInt16(); break;
                case 1: p.mp = r.ReadInt16(); break;
                default: throw NotPlainJsonException.Instance;
            }
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void ReadScroll(PlainJsonReader r, Scroll s)
    {
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            var slot = ScrollMembers.Find(name);
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            if (r.TryNull()) continue;
            // Does the work of a switch's default. A second name added to ScrollMembers would get
            // slot 1 and be refused here until it has its own branch.
            if (slot != 0) throw NotPlainJsonException.Instance;
            s.skill_id = r.ReadInt16();
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void ReadCard(PlainJsonReader r, Card c)
    {
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            var slot = CardMembers.Find(name);
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            if (r.TryNull()) continue;
            switch (slot)
            {
                case 0: c.cardType = (CardType)r.ReadInt32(); break;
                case 1:
                    // The nested object is read in place with the same loop as the other parts. It
                    // needs its own flag, key and slot, because the outer loop's are still live.
                    var o = c.oblivion ??= new Oblivion();
                    r.StartObject();
                    var firstOf = true;
                    while (r.NextMember(ref firstOf, out var key))
                    {
                        var s = OblivionMembers.Find(key);
                        // This continue belongs to the inner loop, so it moves on to the next key
                        // of the nested object, not of the card.
                        if (s == DocumentMemberTable.Skip) { r.Skip(); continue; }
                        if (r.TryNull()) continue;
                        if (s != 0) throw NotPlainJsonException.Instance;
                        o.oblivionType = (OblivionType)r.ReadInt32();
                    }
                    // Leaves the switch once the nested object is fully read; the outer loop then
                    // goes on with the card's next key.
                    break;
                case 2: c.inGameEventType = (InGameEventType)r.ReadInt32(); break;
                default: throw NotPlainJsonException.Instance;
            }
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void ReadBox(PlainJsonReader r, Box b)
    {
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            var slot = BoxMembers.Find(name);
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            if (r.TryNull()) continue;
            // Checked before the read, so an Unhandled member's value is never stored in
            // powerUp_id.
            if (slot != 0) throw NotPlainJsonException.Instance;
            b.powerUp_id = r.ReadInt16();
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void ReadUpgrade(PlainJsonReader r, Upgrade u)
    {
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            var slot = UpgradeMembers.Find(name);
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            if (r.TryNull()) continue;
            switch (slot)
            {
                case 0: u.upgradeType = (UpgradeType)r.ReadInt32(); break;
                case 1: u.elementType = (ElementType)r.ReadInt32(); break;
                case 2: u.level = r.ReadByte(); break;
                default: throw NotPlainJsonException.Instance;
            }
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void ReadBundle(PlainJsonReader r, Bundle b)
    {
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            var slot = BundleMembers.Find(name);
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            if (r.TryNull()) continue;
            if (slot != 0) throw NotPlainJsonException.Instance;
            // Reached for a non-null value only; a null leaves the list as constructed. A repeated
            // key adds its items after the earlier ones.
            var list = b.equipments ??= new List<QuestEquipment>();
            r.StartArray();
            // Declared inside the loop, so a second array under a repeated key starts afresh.
            var firstItem = true;
            while (r.NextItem(ref firstItem)) list.Add(r.TryNull() ? null! : ReadQuestEquipment(r));
        }
    }

    /// <summary>
    /// Returns a new object for each list item; null items are handled in ReadBundle before the
    /// call.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static QuestEquipment ReadQuestEquipment(PlainJsonReader r)
    {
        var q = new QuestEquipment();
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            var slot = QuestEquipmentMembers.Find(name);
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            if (r.TryNull()) continue;
            switch (slot)
            {
                case 0: q.isExpiration = r.ReadBool(); break;
                case 1: q.ttl = r.ReadInt16(); break;
                // Just the number is stored. No record is looked up here, so the item it names may
                // stand later in the table.
                case 2: q.equipment_id = r.ReadInt16(); break;
                case 3: q.equipmentCount = r.ReadByte(); break;
                default: throw NotPlainJsonException.Instance;
            }
        }
        return q;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void ReadFood(PlainJsonReader r, Food f)
    {
        r.StartObject();
        var first = true;
        while (r.NextMember(ref first, out var name))
        {
            var slot = FoodMembers.Find(name);
            if (slot == DocumentMemberTable.Skip) { r.Skip(); continue; }
            if (r.TryNull()) continue;
            // Slot 0 is the one member this method sets; anything else gives up the whole record.
            if (slot != 0) throw NotPlainJsonException.Instance;
            f.foodType = (FoodType)r.ReadInt32();
        }
    }

    /// <summary>The asset reference's rule: "assetPath" exactly, else the first key that matches it ignoring case; text or null.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static void ReadAsset(PlainJsonReader r, DataAsset asset)
    {
        // Keys are compared here directly instead of through a DocumentMemberTable, because this
        // object follows its own matching rule and a null can count as a value.
        r.StartObject();
        var first = true;
        // An exact key with null and no exact key at all both leave exact as null; haveExact tells
        // the two apart.
        string? exact = null, loose = null;
        var haveExact = false;
        while (r.NextMember(ref first, out var name))
        {
            var isExact = name.SequenceEqual("assetPath");
            if (!isExact && !name.Equals("assetPath", StringComparison.OrdinalIgnoreCase))
            {
                r.Skip();
                continue;
            }
            var value = r.TryNull() ? null : r.ReadString();
            // A repeated exact key overwrites the earlier value, so the last one counts, while a
            // loose key never replaces a loose value already found.
            if (isExact) { exact = value; haveExact = true; }
            else loose ??= value;
        }
        // An exact key wins wherever it stands: {"AssetPath":"a","assetPath":null} sets the path
        // to null, not to "a". Without an exact key, a path is set only if a loose key gave text;
        // otherwise the asset keeps what it had.
        if (haveExact) asset.AssetPath = exact;
        else if (loose != null) asset.AssetPath = loose;
    }

    /// <summary>What the general reader reads when a member goes to it whole: the text already read, then the rest.</summary>
    internal sealed class RestReader(string head, PlainJsonReader rest) : TextReader
    {
        /// <summary>
        /// How much of head has been handed out, from 0 to head.Length; an empty head goes straight
        /// to rest. The head must end exactly where rest stands, or text is lost or read twice at
        /// the join, which is why EquipmentTableChunks takes from its reader just what it has
        /// appended.
        /// </summary>
        private int _at;

        /// <summary>
        /// Forwards to the span overload, so both ways of reading advance the same position.
        /// </summary>
        public override int Read(char[] buffer, int index, int count) => Read(buffer.AsSpan(index, count));

        public override int Read(Span<char> destination)
        {
            if (destination.IsEmpty) return 0;
            if (_at < head.Length)
            {
                // One call doesn't cross from head into rest. With a head of 3 characters and room
                // for 2, the calls return 2, then 1, and the third reads from rest; a short count
                // is therefore not the end of the text.
                var n = Math.Min(destination.Length, head.Length - _at);
                head.AsSpan(_at, n).CopyTo(destination);
                _at += n;
                return n;
            }
            // Moves the underlying reader forward, so nothing else should read from it while this
            // one is in use.
            return rest.ReadRaw(destination);
        }

        /// <summary>
        /// For a TextReader, -1 here can also mean that looking ahead isn't supported. A caller
        /// must use Read to find the end.
        /// </summary>
        public override int Peek() => -1;

        public override int Read()
        {
            // Goes through the span overload too, so single characters come from head first and
            // then from rest, and a count of 0 becomes -1.
            Span<char> one = stackalloc char[1];
            return Read(one) == 1 ? one[0] : -1;
        }
    }
}
