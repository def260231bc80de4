/*
 * Pins down two keyed tables: Listahan takes the key from the record's id, while ListahanStr is
 * handed a text key beside the record. Both loop in insertion order, but ForEach skips deleted
 * records in the first and visits them in the second. The tables are filled by hand, so no
 * database or test environment is needed.
 */
using Xunit;

namespace Lumora.Game.Tests.Data;

public class ListahanTests
{
    private static Quest Q(short id, bool deleted = false) => new() { id = id, isDeleted = deleted, name = "q" + id };

    [Fact]
    public void Lookups_and_iteration_follow_insertion_order_and_skip_deleted()
    {
        var t = new Listahan<Quest>("quest");
        t.Add(Q(3));
        t.Add(Q(1, deleted: true));
        t.Add(Q(2));

        // Lookup and Count still include the deleted record 1; only the loops leave it out,
        // turning 3, 1, 2 into 3, 2.
        Assert.Null(t.Item(9));
        Assert.Equal(1, t.Item(1)!.id);
        var seen = new List<short>();
        t.ForEach(q => seen.Add(q.id));
        Assert.Equal(new short[] { 3, 2 }, seen);
        seen.Clear();
        t.ForEachEnabled(q => seen.Add(q.id));
        Assert.Equal(new short[] { 3, 2 }, seen);
        Assert.Equal(3, t.Count);
    }

    [Fact]
    public void Text_table_iterates_deleted_records_too()
    {
        var t = new ListahanStr<Feature>("feature");
        t.Add("b", new Feature { name = "b", isDeleted = true });
        t.Add("a", new Feature { name = "a" });
        var seen = new List<string>();
        t.ForEach(f => seen.Add(f.name!));
        Assert.Equal(new[] { "b", "a" }, seen);
        // Text keys match by exact letter case, and a null key answers null instead of throwing.
        Assert.Null(t.Item("A"));
        Assert.Null(t.Item(null));
    }

    [Fact]
    public void Repeated_keys_are_refused_naming_table_and_key()
    {
        var t = new Listahan<Quest>("quest");
        t.Add(Q(4));
        var e = Assert.Throws<DuplicateRecordException>(() => t.Add(Q(4)));
        Assert.Equal(("quest", "4"), (e.Table, e.Key));
        // The refused add must leave the table as it was, with one record.
        Assert.Equal(1, t.Count);

        var s = new ListahanStr<Feature>("feature");
        s.Add("x", new Feature());
        Assert.Throws<DuplicateRecordException>(() => s.Add("x", new Feature()));
    }
}
