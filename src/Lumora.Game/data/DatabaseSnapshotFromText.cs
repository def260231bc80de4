using System.Collections;
using System.Text;

namespace Lumora.Game;

internal sealed partial class DatabaseSnapshot
{
    // Records a table's fast path may hold before they are written out.
    private const int DrainBatch = 32;

    // The garbage the writer lets pile up before it collects its young generation. Every record read is
    // garbage once written; left to itself the collector lets tens of MiB of it fill the young generation
    // beside the installed database. A young collection of so little takes well under a millisecond.
    private const long YoungBytes = 512 << 10;

    // A count written before its items are known: seven bits a byte as always, padded to the most bytes.
    private const int PaddedCountBytes = 5;

    private static byte[] PaddedCount(int count)
    {
        var bytes = new byte[PaddedCountBytes];
        var v = (uint)count;
        for (var i = 0; i < PaddedCountBytes - 1; i++, v >>= 7) bytes[i] = (byte)(0x80 | (v & 0x7F));
        bytes[PaddedCountBytes - 1] = (byte)v;
        return bytes;
    }

    /// <summary>
    /// Writes the read form of a document straight from its text, in the payload format of
    /// <see cref="Write(Database, Stream)"/>: each member of the document is read into records of its own,
    /// written and let go before the next is read, and the big tables' records are written as they are
    /// read, so no second set of the database's records lives beside the installed one.
    /// Returns false, with part of a payload written, when the document fills a member twice (the reader
    /// merges the two): the caller writes the read form from a whole read instead. The output must seek:
    /// a table's count is filled in after its records.
    /// </summary>
    public static bool TryWriteFromText(TextReader text, Stream output)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(output);
        if (!output.CanSeek) throw new ArgumentException("The read form is written to a stream that can seek.", nameof(output));
        var writer = new StreamedMembers(new DatabaseSnapshot(), output);
        try
        {
            Database.ReadMembers(text, fastPath: true, writer.Target, writer.Read);
        }
        catch (RepeatedMemberException)
        {
            return false;
        }
        writer.Finish();
        return true;
    }

    private sealed class RepeatedMemberException : Exception
    {
    }

    /// <summary>The writer's state while the document's members go by.</summary>
    private sealed class StreamedMembers
    {
        private readonly DatabaseSnapshot _snapshot;
        private readonly BinaryWriter _w;
        private readonly TypePlan _plan;
        private readonly object?[] _defaults;
        private readonly bool[] _written;
        private readonly HashSet<string> _read = new(StringComparer.Ordinal);
        private readonly HashSet<string> _present = new(StringComparer.Ordinal);
        private readonly Action<IList> _drain;
        private Database _db;
        private bool _used;
        private long _collectedAt = GC.GetAllocatedBytesForCurrentThread();

        // The table whose records are being written as they come: its member, its list, where its count goes, its items so far.
        private int _pendingAt = -1;
        private IList? _pendingList;
        private long _countAt;
        private int _pendingCount;

        public StreamedMembers(DatabaseSnapshot snapshot, Stream output)
        {
            _snapshot = snapshot;
            _w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true);
            _plan = snapshot.Plan(typeof(Database));
            _defaults = snapshot.Defaults(_plan);
            _written = new bool[_plan.Members.Length];
            _drain = Drain;
            _db = Fresh();
        }

        private Database Fresh() => new() { RecordAdded = _drain };

        public Database Target() => _db;

        public void Read(Database db, string member, bool isNull)
        {
            if (isNull) return;
            // A second value for a member merges into the first; written apart, the two would not.
            if (!_read.Add(member)) throw new RepeatedMemberException();
            var members = _plan.Members;
            for (var i = 0; i < members.Length; i++)
            {
                var m = members[i];
                if (i == _pendingAt)
                {
                    WritePending(db);
                    continue;
                }
                var value = m.Get(db);
                if (_snapshot.Unchanged(m.Type, ref m.Plan, value, _defaults[i], 0)) continue;
                if (_written[i]) throw new RepeatedMemberException();
                _written[i] = true;
                _used = true;
                _w.Write7BitEncodedInt(i + 1);
                _snapshot.WriteValue(_w, m.Type, ref m.Plan, value, 1);
            }
            foreach (var name in db.PresentMembers) _present.Add(name);
            if (_used) _db = Fresh();
            _used = false;
            CollectYoung();
        }

        public void Finish()
        {
            _w.Write7BitEncodedInt(0);
            _w.Write7BitEncodedInt(_present.Count);
            foreach (var name in _present) _w.Write(name);
            _w.Flush();
        }

        // A fast path added a record to its table: every few records they are written and let go. The table's
        // member opens as a whole write of the list would open it, its count left to fill in at its end.
        private void Drain(IList list)
        {
            if (list.Count < DrainBatch) return;
            if (_pendingList == null)
            {
                _pendingAt = IndexOf(list);
                _pendingList = list;
                _w.Write7BitEncodedInt(_pendingAt + 1);
                _w.Write(true);
                _w.Flush();
                _countAt = _w.BaseStream.Position;
                _w.Write(new byte[PaddedCountBytes]);
            }
            else if (!ReferenceEquals(list, _pendingList)) throw new RepeatedMemberException();
            WriteItems(list);
            list.Clear();
            _used = true;
            CollectYoung();
        }

        private void CollectYoung()
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            if (allocated - _collectedAt < YoungBytes) return;
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            _collectedAt = GC.GetAllocatedBytesForCurrentThread();
        }

        private int IndexOf(IList list)
        {
            var members = _plan.Members;
            for (var i = 0; i < members.Length; i++)
            {
                if (!ReferenceEquals(members[i].Get(_db), list)) continue;
                if (list.GetType() != members[i].Type)
                    throw new NotSupportedException("a " + list.GetType().Name + " where the member declares " + members[i].Type.Name);
                if (_written[i]) throw new RepeatedMemberException();
                return i;
            }
            throw new NotSupportedException("a table list that is no member of the database");
        }

        private void WriteItems(IList list)
        {
            var m = _plan.Members[_pendingAt];
            var listPlan = m.Plan ??= _snapshot.Plan(m.Type);
            foreach (var item in list) _snapshot.WriteValue(_w, listPlan.Element!, ref listPlan.ElementPlan, item, 2);
            _pendingCount += list.Count;
        }

        // The rest of the table's items, then its count where it was left open.
        private void WritePending(Database db)
        {
            var m = _plan.Members[_pendingAt];
            if (!ReferenceEquals(m.Get(db), _pendingList)) throw new NotSupportedException("the table " + m.Name + " was replaced while read");
            WriteItems(_pendingList!);
            _pendingList!.Clear();
            _written[_pendingAt] = true;
            _used = true;
            _w.Flush();
            var output = _w.BaseStream;
            var end = output.Position;
            output.Position = _countAt;
            output.Write(PaddedCount(_pendingCount));
            output.Position = end;
            _pendingAt = -1;
            _pendingList = null;
            _pendingCount = 0;
        }
    }
}
