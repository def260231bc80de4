/*
 * Turns a Database object graph into a byte stream and back, steered by type plans that both
 * directions derive from the JSON contracts. Write and Read make a snapshot object per run to hold
 * the plan and template caches; WriteObject and WriteValue recurse through the plans on the way
 * out, FillObject and ReadValue on the way in, and each pair must mirror the other byte for byte.
 * Records carry no class or member names: a member is known by its position in its plan, its type
 * by what it declares. A record is stored as its differences from a newly constructed one, so
 * constructor defaults are part of the format. The names in PresentMembers follow the records and
 * end the payload.
 */
using System.Collections;
using System.Reflection;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Lumora.Game;

/// <summary>
/// A read database as compact binary: every member the document reader writes, walked by the reader's
/// own contracts, so a second start on the same document rebuilds the same records without parsing text.
/// Taken after the read and before the install steps (which change records); read back into freshly
/// constructed records, filling constructed parts and lists in place as the reader does.
/// A graph it cannot capture faithfully (a value of another class than its member declares, a member
/// of an unknown kind, a cycle) throws <see cref="NotSupportedException"/> when written; a payload that
/// does not decode throws <see cref="InvalidDataException"/>. Both sides must run the same code.
/// </summary>
internal sealed partial class DatabaseSnapshot
{
    /// <summary>
    /// A member's value is one level below its record and a list item one below its list, so a
    /// record in a top-level table is at depth 2 and one in that record's own list at 4. Without
    /// the limit a cycle would recurse until the stack overflows, which .NET does not let a caller
    /// catch.
    /// </summary>
    private const int MaxDepth = 96;

    private readonly IContractResolver _contracts = LumoraJson.DocumentSerializer.ContractResolver;
    /// <summary>
    /// One plan per type for the life of the snapshot. Defaults uses the plan object itself as its
    /// key, so a second plan for the same type would also mean a second template.
    /// </summary>
    private readonly Dictionary<Type, TypePlan> _plans = new();

    public static byte[] Write(Database database)
    {
        using var buffer = new MemoryStream(1 << 20);
        Write(database, buffer);
        return buffer.ToArray();
    }

    public static void Write(Database database, Stream output)
    {
        ArgumentNullException.ThrowIfNull(database);
        var snapshot = new DatabaseSnapshot();
        // Disposing the writer flushes it, while leaveOpen keeps the caller's stream usable
        // afterwards.
        using var w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true);
        snapshot.WriteObject(w, snapshot.Plan(typeof(Database)), database, 0);
        // The names come after the database's closing 0, count first, where Read looks for them.
        w.Write7BitEncodedInt(database.PresentMembers.Count);
        foreach (var name in database.PresentMembers) w.Write(name);
    }

    public static Database Read(byte[] payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        // The stream is a read-only view over the caller's array, not a copy, so the array must
        // not change while it is decoded.
        return Read(new MemoryStream(payload, false));
    }

    /// <summary>Decodes the whole of <paramref name="payload"/> (its length is the payload's).</summary>
    public static Database Read(Stream payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        var snapshot = new DatabaseSnapshot();
        var db = new Database();
        try
        {
            // Decoding starts at the stream's current position but measures against its Length,
            // here and in Count, so the stream must be able to report both.
            using var r = new BinaryReader(payload, Encoding.UTF8, leaveOpen: true);
            snapshot.FillObject(r, snapshot.Plan(typeof(Database)), db, 0);
            var present = r.Read7BitEncodedInt();
            if (present < 0) throw new InvalidDataException("a negative count");
            for (var i = 0; i < present; i++) db.PresentMembers.Add(r.ReadString());
            // Leftover bytes mean that the reader fell out of step with the writer somewhere, even
            // though each single value happened to decode.
            if (payload.Position != payload.Length) throw new InvalidDataException("bytes left over after the database");
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or OverflowException or ArgumentException
                                      or InvalidCastException or NotSupportedException or JsonException or IndexOutOfRangeException)
        {
            // Damaged bytes surface as many kinds of exception, depending on where decoding trips;
            // the listed ones become one kind, with the cause kept inside. An InvalidDataException
            // thrown further down is not in the filter and passes through as it is.
            throw new InvalidDataException("The database snapshot does not decode: " + e.Message, e);
        }
        return db;
    }

    // ---------- plans: what each type is made of, by the reader's contracts ----------

    private enum Kind { Bool, SByte, Byte, Int16, UInt16, Int32, UInt32, Int64, UInt64, Single, Double, Decimal, Char, String, Object, List, Array, Collection, Dictionary, Token }

    /// <summary>
    /// How values of one type are stored. Kind chooses the branch in WriteValue and ReadValue and
    /// decides which other fields are set: Element for arrays, lists, collections and dictionary
    /// values, KeyType for dictionaries, Add and Clear for collections, Members for objects.
    /// </summary>
    private sealed class TypePlan(Type type, Kind kind)
    {
        public readonly Type Type = type;
        public readonly Kind Kind = kind;
        /// <summary>
        /// Set for enums alone. Kind then names the underlying integer, and this type is needed to
        /// turn the number read back into the enum.
        /// </summary>
        public Type? EnumType;
        /// <summary>
        /// The position here, plus one, is the number that stands for the member in the payload.
        /// </summary>
        public MemberPlan[] Members = Array.Empty<MemberPlan>();
        /// <summary>
        /// Stays null for scalars, tokens and arrays, which are made from the payload's own data.
        /// </summary>
        public Func<object>? Create;
        public Type? Element;
        public Type? KeyType;
        public MethodInfo? Add;
        public MethodInfo? Clear;
        /// <summary>
        /// Filled through a ref parameter when the first item is met, not when the list type is
        /// planned. An element type that Build rejects therefore goes unnoticed as long as such
        /// lists are empty.
        /// </summary>
        public TypePlan? ElementPlan;
        public TypePlan? KeyPlan;
        public bool ElementIsValue => _elementIsValue ??= Element!.IsValueType;
        private bool? _elementIsValue;
        /// <summary>An enum's values boxed once each, for the small ones.</summary>
        public object?[]? EnumBoxes;
    }

    /// <summary>
    /// Reaches one member by reflection, through the field if there is one and otherwise through
    /// the property; Members makes sure that one of them exists.
    /// </summary>
    private sealed class MemberPlan(string name, Type type, FieldInfo? field, PropertyInfo? property, bool writable)
    {
        public readonly string Name = name;
        public readonly Type Type = type;
        public readonly bool Writable = writable;
        /// <summary>
        /// Value types have no null flag in the payload, so this decides whether ReadValue expects
        /// one.
        /// </summary>
        public readonly bool IsValue = type.IsValueType;
        /// <summary>A part or list the reader fills in place: its constructed value is read first.</summary>
        public readonly bool Filled = Scalar(type.IsEnum ? Enum.GetUnderlyingType(type) : type) == null && !typeof(JToken).IsAssignableFrom(type);
        public TypePlan? Plan;

        /// <summary>
        /// A struct comes back as a boxed copy: filling that copy does not touch the record until
        /// Set stores it.
        /// </summary>
        public object? Get(object o) => field != null ? field.GetValue(o) : property!.GetValue(o);

        public void Set(object o, object? v)
        {
            if (field != null) field.SetValue(o, v);
            else property!.SetValue(o, v);
        }
    }

    /// <summary>
    /// Members records the member types without planning them, so a record type that holds a list
    /// of itself does not send this into endless recursion. The plans below are made when a value
    /// first needs them.
    /// </summary>
    private TypePlan Plan(Type type)
    {
        if (_plans.TryGetValue(type, out var known)) return known;
        var plan = Build(type);
        _plans[type] = plan;
        if (plan.Kind == Kind.Object) plan.Members = Members(type);
        return plan;
    }

    private TypePlan Build(Type type)
    {
        var under = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        var scalar = Scalar(under);
        // An enum is stored as its underlying number: one based on byte gets Kind.Byte with
        // EnumType set, a plain byte gets Kind.Byte without it.
        if (scalar != null) return new TypePlan(type, scalar.Value) { EnumType = type.IsEnum ? type : null };
        if (typeof(JToken).IsAssignableFrom(type)) return new TypePlan(type, Kind.Token);
        // A nullable such as int? has no Kind of its own and no place for a null flag, since the
        // flag is written for reference types alone.
        if (Nullable.GetUnderlyingType(type) != null) throw new NotSupportedException("a nullable value member of type " + type.Name);
        var contract = _contracts.ResolveContract(type);
        switch (contract)
        {
            case JsonArrayContract array when type.IsArray && type.GetArrayRank() == 1:
                // No Create here: an array's length is fixed when it is made, and ReadValue learns
                // it from the payload.
                return new TypePlan(type, Kind.Array) { Element = type.GetElementType() };
            case JsonArrayContract array when array.CollectionItemType != null && !type.IsAbstract && !type.IsInterface:
            {
                var element = array.CollectionItemType;
                // Lists go through the non-generic IList, which needs no reflection per item. What
                // is left, such as HashSet, is driven by the Add and Clear methods looked up
                // below.
                if (typeof(IList).IsAssignableFrom(type)) return new TypePlan(type, Kind.List) { Element = element, Create = Creator(type) };
                var add = type.GetMethod("Add", new[] { element });
                var clear = type.GetMethod("Clear", Type.EmptyTypes);
                if (add == null || clear == null) throw new NotSupportedException("a collection without Add and Clear: " + type.Name);
                return new TypePlan(type, Kind.Collection) { Element = element, Add = add, Clear = clear, Create = Creator(type) };
            }
            // The non-generic IDictionary is required because both WriteValue and ReadValue handle
            // the entries through it.
            case JsonDictionaryContract dict when typeof(IDictionary).IsAssignableFrom(type) && dict.DictionaryKeyType != null && dict.DictionaryValueType != null
                                                   && !type.IsAbstract && !type.IsInterface:
                return new TypePlan(type, Kind.Dictionary) { KeyType = dict.DictionaryKeyType, Element = dict.DictionaryValueType, Create = Creator(type) };
            case JsonObjectContract obj when !type.IsAbstract && !type.IsInterface && type != typeof(object):
                // A struct usually declares no constructor without arguments, so Creator would
                // find none and throw; Activator gives its default value instead.
                return new TypePlan(type, Kind.Object) { Create = type.IsValueType ? () => Activator.CreateInstance(type)! : Creator(type) };
            default:
                // Interfaces, abstract classes and object end here too: the payload does not say
                // which class a value had, so the reader could not tell what to construct.
                throw new NotSupportedException("a member of an unsupported kind: " + type.FullName);
        }
    }

    private static Func<object> Creator(Type type)
    {
        // The constructor is looked up while the plan is built, so a type without one fails then
        // and not at its first record. Non-public constructors count as well.
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                   ?? throw new NotSupportedException("no constructor without arguments: " + type.Name);
        return () => ctor.Invoke(null);
    }

    /// <summary>
    /// Null tells the caller that the type is no scalar. The comparison is by exact type, so an
    /// enum has to be passed as its underlying type.
    /// </summary>
    private static Kind? Scalar(Type t)
    {
        if (t == typeof(bool)) return Kind.Bool;
        if (t == typeof(sbyte)) return Kind.SByte;
        if (t == typeof(byte)) return Kind.Byte;
        if (t == typeof(short)) return Kind.Int16;
        if (t == typeof(ushort)) return Kind.UInt16;
        if (t == typeof(int)) return Kind.Int32;
        if (t == typeof(uint)) return Kind.UInt32;
        if (t == typeof(long)) return Kind.Int64;
        if (t == typeof(ulong)) return Kind.UInt64;
        if (t == typeof(float)) return Kind.Single;
        if (t == typeof(double)) return Kind.Double;
        if (t == typeof(decimal)) return Kind.Decimal;
        if (t == typeof(char)) return Kind.Char;
        if (t == typeof(string)) return Kind.String;
        return null;
    }

    // The members the reader fills: those it may set, and constructed parts it may only fill in place.
    private MemberPlan[] Members(Type type)
    {
        var contract = (JsonObjectContract)_contracts.ResolveContract(type);
        var members = new List<MemberPlan>();
        // The contract's order of properties becomes the numbering in the payload. Adding,
        // removing or reordering a serialized member changes what the numbers of an existing
        // payload mean.
        foreach (var p in contract.Properties)
        {
            if (p.Ignored || p.UnderlyingName == null) continue;
            var declaring = p.DeclaringType ?? type;
            const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var field = FieldOf(declaring, p.UnderlyingName, all);
            var property = field == null ? declaring.GetProperty(p.UnderlyingName, all) : null;
            if (field == null && property == null) throw new NotSupportedException("no member " + p.UnderlyingName + " on " + type.Name);
            if (property is { CanRead: false } || property?.GetIndexParameters().Length > 0) throw new NotSupportedException("an unreadable member " + p.UnderlyingName);
            var memberType = field?.FieldType ?? property!.PropertyType;
            // The contract and the member itself must both allow setting. A readonly list field is
            // thus not writable, yet it stays in the plan because its items can be filled in
            // place.
            var writable = p.Writable && (field != null ? !field.IsInitOnly : property!.CanWrite);
            // A member the reader can neither set nor fill in place keeps its constructed value both ways.
            if (!writable && (memberType.IsValueType || memberType == typeof(string))) continue;
            members.Add(new MemberPlan(p.UnderlyingName, memberType, field, property, writable));
        }
        return members.ToArray();
    }

    private static FieldInfo? FieldOf(Type type, string name, BindingFlags flags)
    {
        // Reflection does not return a base class's private fields when asked on a derived type,
        // so each level is searched by itself. Starting at the most derived one lets a field that
        // hides another win.
        for (var t = type; t != null; t = t.BaseType)
        {
            var f = t.GetField(name, flags | BindingFlags.DeclaredOnly);
            if (f != null) return f;
        }
        return null;
    }

    // ---------- writing ----------

    // Only the members that differ from a freshly constructed record's are written, each after its index;
    // reading starts from a freshly constructed record too, so the rest are already as they were.
    private void WriteObject(BinaryWriter w, TypePlan plan, object o, int depth)
    {
        if (depth > MaxDepth) throw new NotSupportedException("the records nest too deep (a cycle?)");
        var defaults = Defaults(plan);
        for (var i = 0; i < plan.Members.Length; i++)
        {
            var m = plan.Members[i];
            var value = m.Get(o);
            if (Unchanged(m.Type, ref m.Plan, value, defaults[i], depth)) continue;
            // Shifted by one because 0 closes the record. If just the member at index 2 differs,
            // the record is written as 3, its value, 0; a record with no differences takes the
            // single byte 0.
            w.Write7BitEncodedInt(i + 1);
            WriteValue(w, m.Type, ref m.Plan, value, depth + 1);
        }
        w.Write7BitEncodedInt(0);
    }

    /// <summary>The value is as a freshly constructed record holds it: a scalar alike, a part alike member by member, a list empty in both.</summary>
    private bool Unchanged(Type declared, ref TypePlan? known, object? value, object? fresh, int depth)
    {
        if (value == null || fresh == null) return value == null && fresh == null;
        // A value of another class than the constructed one counts as changed, which sends it on
        // to WriteValue and its check against the declared type.
        if (value.GetType() != fresh.GetType()) return false;
        if (depth > MaxDepth) throw new NotSupportedException("the records nest too deep (a cycle?)");
        var plan = known ??= Plan(declared);
        switch (plan.Kind)
        {
            case Kind.Object:
                foreach (var m in plan.Members)
                    if (!Unchanged(m.Type, ref m.Plan, m.Get(value), m.Get(fresh), depth + 1)) return false;
                return true;
            case Kind.Array:
            case Kind.List:
            case Kind.Dictionary:
                // Items are not compared. If the constructor puts 1 and 2 in a list and the record
                // holds the same two, they are still written; if the record's list was emptied, a
                // count of 0 is written and the reader clears the constructed items.
                return ((ICollection)value).Count == 0 && ((ICollection)fresh).Count == 0;
            case Kind.Collection:
                return !((IEnumerable)value).GetEnumerator().MoveNext() && !((IEnumerable)fresh).GetEnumerator().MoveNext();
            case Kind.Token:
                return false;
            default:
                return SameScalar(value, fresh);
        }
    }

    // By their bits for numbers with a fraction: -0 is no 0.
    private static bool SameScalar(object? a, object? b) => a switch
    {
        float f => b is float g && BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits(g),
        double d => b is double e && BitConverter.DoubleToInt64Bits(d) == BitConverter.DoubleToInt64Bits(e),
        _ => Equals(a, b),
    };

    /// <summary>
    /// Holds the member values of one constructed instance per plan, for comparison only, so
    /// nothing may alter them. Constructors must give the same values each time: a member left out
    /// of the payload takes whatever the reading side's constructor sets.
    /// </summary>
    private readonly Dictionary<TypePlan, object?[]> _templates = new();

    // The members of a freshly constructed record of that type.
    private object?[] Defaults(TypePlan plan)
    {
        if (_templates.TryGetValue(plan, out var known)) return known;
        var fresh = plan.Create!();
        var values = new object?[plan.Members.Length];
        for (var i = 0; i < values.Length; i++) values[i] = plan.Members[i].Get(fresh);
        _templates[plan] = values;
        return values;
    }

    private void WriteValue(BinaryWriter w, Type declared, ref TypePlan? known, object? value, int depth)
    {
        if (!declared.IsValueType)
        {
            // Reference types start with a flag byte, false for null and nothing after it.
            // ReadValue expects the flag under the same condition.
            w.Write(value != null);
            if (value == null) return;
            // The class must match exactly, since a derived one would come back as the declared
            // one without its extra members. Tokens are exempt because their JSON text shows which
            // kind they are.
            if (value.GetType() != declared && !(value is JToken && typeof(JToken).IsAssignableFrom(declared)))
                throw new NotSupportedException("a " + value.GetType().Name + " where the member declares " + declared.Name);
        }
        var plan = known ??= Plan(declared);
        switch (plan.Kind)
        {
            case Kind.Bool: w.Write((bool)value!); break;
            // Enums arrive here boxed as themselves; Convert yields the underlying number, so one
            // branch serves enums and plain integers alike.
            case Kind.SByte: w.Write(Convert.ToSByte(value, null)); break;
            case Kind.Byte: w.Write(Convert.ToByte(value, null)); break;
            case Kind.Int16: w.Write(Convert.ToInt16(value, null)); break;
            case Kind.UInt16: w.Write(Convert.ToUInt16(value, null)); break;
            case Kind.Int32: w.Write(Convert.ToInt32(value, null)); break;
            case Kind.UInt32: w.Write(Convert.ToUInt32(value, null)); break;
            case Kind.Int64: w.Write(Convert.ToInt64(value, null)); break;
            case Kind.UInt64: w.Write(Convert.ToUInt64(value, null)); break;
            case Kind.Single: w.Write((float)value!); break;
            case Kind.Double: w.Write((double)value!); break;
            case Kind.Decimal: w.Write((decimal)value!); break;
            // Written as a number because BinaryWriter encodes a char as text and refuses half of
            // a surrogate pair.
            case Kind.Char: w.Write((ushort)(char)value!); break;
            case Kind.String: w.Write((string)value!); break;
            case Kind.Token: w.Write(((JToken)value!).ToString(Formatting.None)); break;
            case Kind.Object: WriteObject(w, plan, value!, depth); break;
            case Kind.Collection:
            {
                // A set is no non-generic collection: its items are counted as they are listed.
                var items = new List<object?>();
                foreach (var item in (IEnumerable)value!) items.Add(item);
                w.Write7BitEncodedInt(items.Count);
                foreach (var item in items) WriteValue(w, plan.Element!, ref plan.ElementPlan, item, depth + 1);
                break;
            }
            case Kind.Array:
            case Kind.List:
            {
                var items = (ICollection)value!;
                w.Write7BitEncodedInt(items.Count);
                foreach (var item in items) WriteValue(w, plan.Element!, ref plan.ElementPlan, item, depth + 1);
                break;
            }
            case Kind.Dictionary:
            {
                var d = (IDictionary)value!;
                w.Write7BitEncodedInt(d.Count);
                foreach (DictionaryEntry e in d)
                {
                    WriteValue(w, plan.KeyType!, ref plan.KeyPlan, e.Key, depth + 1);
                    WriteValue(w, plan.Element!, ref plan.ElementPlan, e.Value, depth + 1);
                }
                break;
            }
        }
    }

    // ---------- reading ----------

    private void FillObject(BinaryReader r, TypePlan plan, object o, int depth)
    {
        // Depth is counted as in WriteObject, so a graph that could be written is not refused
        // here.
        if (depth > MaxDepth) throw new InvalidDataException("the records nest too deep");
        var members = plan.Members;
        while (true)
        {
            var at = r.Read7BitEncodedInt();
            if (at == 0) return;
            // The unsigned comparison catches both ends at once: a number of -1 becomes -2 after
            // the shift and, as a uint, lies far beyond any array length.
            if ((uint)(at - 1) >= (uint)members.Length) throw new InvalidDataException("a member beyond the record's");
            var m = members[at - 1];
            var existing = m.Filled ? m.Get(o) : null;
            var value = ReadValue(r, m.Type, m.IsValue, ref m.Plan, existing, depth + 1);
            if (m.Writable)
            {
                if (!ReferenceEquals(value, existing) || m.IsValue) m.Set(o, value);
            }
            else if (!ReferenceEquals(value, existing)) throw new InvalidDataException("a part that cannot be set: " + m.Name);
        }
    }

    /// <summary>The value as written; a part or list is filled into <paramref name="existing"/> when one was constructed.</summary>
    private object? ReadValue(BinaryReader r, Type declared, bool isValue, ref TypePlan? known, object? existing, int depth)
    {
        if (!isValue && !r.ReadBoolean()) return null;
        var plan = known ??= Plan(declared);
        switch (plan.Kind)
        {
            case Kind.Bool: return r.ReadBoolean() ? True : False;
            case Kind.SByte: return plan.EnumType != null ? Scalar(plan, r.ReadSByte()) : r.ReadSByte();
            case Kind.Byte: return plan.EnumType != null ? Scalar(plan, r.ReadByte()) : r.ReadByte();
            case Kind.Int16: return plan.EnumType != null ? Scalar(plan, r.ReadInt16()) : r.ReadInt16();
            case Kind.UInt16: return plan.EnumType != null ? Scalar(plan, r.ReadUInt16()) : r.ReadUInt16();
            case Kind.Int32: return plan.EnumType != null ? Scalar(plan, r.ReadInt32()) : r.ReadInt32();
            case Kind.UInt32: return plan.EnumType != null ? Scalar(plan, r.ReadUInt32()) : r.ReadUInt32();
            case Kind.Int64: return plan.EnumType != null ? Scalar(plan, r.ReadInt64()) : r.ReadInt64();
            // Does not go through Scalar, whose long parameter cannot hold the upper half of the
            // ulong range.
            case Kind.UInt64: return plan.EnumType != null ? Enum.ToObject(plan.EnumType, r.ReadUInt64()) : r.ReadUInt64();
            case Kind.Single: return r.ReadSingle();
            case Kind.Double: return r.ReadDouble();
            case Kind.Decimal: return r.ReadDecimal();
            case Kind.Char: return (char)r.ReadUInt16();
            case Kind.String: return r.ReadString();
            case Kind.Token: return ReadToken(r.ReadString());
            case Kind.Object:
            {
                // Filling the constructed part keeps its identity and the defaults that the
                // payload left out. List items have no existing object and get a new one.
                var target = existing != null && existing.GetType() == declared ? existing : plan.Create!();
                FillObject(r, plan, target, depth);
                return target;
            }
            case Kind.Array:
            {
                var a = Array.CreateInstance(plan.Element!, Count(r));
                for (var i = 0; i < a.Length; i++) a.SetValue(ReadValue(r, plan.Element!, plan.ElementIsValue, ref plan.ElementPlan, null, depth + 1), i);
                return a;
            }
            case Kind.List:
            {
                var list = (IList)(existing != null && existing.GetType() == declared ? existing : plan.Create!());
                // Constructed items go first: with 1 from the constructor and 2, 3 in the payload,
                // the list would otherwise end as 1, 2, 3.
                list.Clear();
                var n = Count(r);
                for (var i = 0; i < n; i++) list.Add(ReadValue(r, plan.Element!, plan.ElementIsValue, ref plan.ElementPlan, null, depth + 1));
                return list;
            }
            case Kind.Collection:
            {
                var set = existing != null && existing.GetType() == declared ? existing : plan.Create!();
                plan.Clear!.Invoke(set, null);
                var n = Count(r);
                // One argument array serves every Add call, which spares an allocation per item.
                var one = new object?[1];
                for (var i = 0; i < n; i++)
                {
                    one[0] = ReadValue(r, plan.Element!, plan.ElementIsValue, ref plan.ElementPlan, null, depth + 1);
                    plan.Add!.Invoke(set, one);
                }
                return set;
            }
            case Kind.Dictionary:
            {
                var d = (IDictionary)(existing != null && existing.GetType() == declared ? existing : plan.Create!());
                d.Clear();
                var n = Count(r);
                for (var i = 0; i < n; i++)
                {
                    var key = ReadValue(r, plan.KeyType!, plan.KeyType!.IsValueType, ref plan.KeyPlan, null, depth + 1) ?? throw new InvalidDataException("a null key");
                    // The indexer lets a repeated key take the later value, where Add would throw.
                    d[key] = ReadValue(r, plan.Element!, plan.ElementIsValue, ref plan.ElementPlan, null, depth + 1);
                }
                return d;
            }
            default:
                throw new InvalidDataException("an unknown kind");
        }
    }

    /// <summary>
    /// Boxed once, so that the many flags of a database do not each allocate a new object.
    /// </summary>
    private static readonly object True = true;
    private static readonly object False = false;

    private static object Scalar(TypePlan plan, long value)
    {
        // Numbers from 0 to 255 share one box per value and enum type: 3 is boxed at its first use
        // and taken from slot 3 after that, while -1 or 300 gets a new box each time.
        // Enum.ToObject does not check that the number is a named value.
        if (value is < 0 or >= 256) return Enum.ToObject(plan.EnumType!, value);
        var boxes = plan.EnumBoxes ??= new object?[256];
        return boxes[value] ??= Enum.ToObject(plan.EnumType!, value);
    }

    private static int Count(BinaryReader r)
    {
        // Read and checked before the caller makes room for the items, so a damaged count fails
        // here instead of asking for a huge array. The five-byte form from PaddedCount decodes
        // here as well: 0x83 0x80 0x80 0x80 0x00 gives 3.
        var n = r.Read7BitEncodedInt();
        // No count can exceed the bytes left: each item takes at least one.
        if (n < 0 || n > r.BaseStream.Length - r.BaseStream.Position + 1) throw new InvalidDataException("a count beyond the snapshot");
        return n;
    }

    private static JToken ReadToken(string text)
    {
        // With the default settings, strings that look like dates would turn into date values and
        // the token would differ from the one written.
        using var reader = new JsonTextReader(new StringReader(text))
        {
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
            Culture = System.Globalization.CultureInfo.InvariantCulture,
        };
        // A JSON null comes back as a token that holds null, not as a null reference; that case is
        // settled by the flag byte. Text that does not parse throws a JsonException, which Read
        // converts.
        return JToken.ReadFrom(reader);
    }
}
