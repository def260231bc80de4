using System.Buffers;
using System.Runtime.ExceptionServices;

namespace Lumora.Game;

/// <summary>
/// The item table read on workers: the streaming thread only finds where records end (strings and
/// nesting followed, nothing read) and hands each run of whole records to a worker, which reads it
/// with the fast path's own loop; the runs' records join the list in the document's order. A run
/// after the first starts at the comma before its first record, so a stray comma is found where the
/// one-thread read finds it. Anything the split cannot follow for sure (a comment, a single quote,
/// the text ending inside the table) ends the split: what is left, from the start of the run at hand,
/// is read on the streaming thread as before. A failure is the one the one-thread read meets first.
/// </summary>
internal static class EquipmentTableChunks
{
    /// <summary>About how many characters of records one worker reads at a time.</summary>
    internal const int ChunkChars = 24 << 10;

    // A run's buffer: room for a run and the record that ends it, under the large-object size.
    private const int BufferChars = 1 << 15;

    private static readonly SearchValues<char> Structure = SearchValues.Create("\"{}[],/'");
    private static readonly SearchValues<char> InString = SearchValues.Create("\"\\");

    /// <summary>One run of records and what became of it.</summary>
    private sealed class Run
    {
        public readonly List<Equipment> Records = new();
        public Task? Task;
        public bool Plain = true;
        public ExceptionDispatchInfo? Failure;
    }

    /// <summary>
    /// Reads the records of the open table <paramref name="r"/> stands in, up to and with its closing
    /// bracket, into <paramref name="into"/>; returns the reader to go on with after the table.
    /// </summary>
    public static PlainJsonReader Read(PlainJsonReader r, List<Equipment> into, int chunkChars, int workers, int maxDepth)
    {
        var runs = new List<Run>();
        var slots = new SemaphoreSlim(workers * 2);
        var chunk = ArrayPool<char>.Shared.Rent(Math.Max(BufferChars, chunkChars + 2));
        var used = 0;
        var depth = 0;
        var inString = false;
        var escaped = false;
        try
        {
            while (true)
            {
                var span = r.Buffered();
                if (span.IsEmpty) return Rest(r, into, runs, chunk, used, maxDepth);
                var start = 0;
                var i = 0;
                if (escaped)
                {
                    escaped = false;
                    i = 1;
                }
                while (i < span.Length)
                {
                    if (inString)
                    {
                        var k = span[i..].IndexOfAny(InString);
                        if (k < 0)
                        {
                            i = span.Length;
                            break;
                        }
                        i += k;
                        if (span[i] == '"') inString = false;
                        else if (i + 1 == span.Length) escaped = true;
                        else i++;
                        i++;
                        continue;
                    }
                    var at = span[i..].IndexOfAny(Structure);
                    if (at < 0)
                    {
                        i = span.Length;
                        break;
                    }
                    i += at;
                    switch (span[i])
                    {
                        case '"':
                            inString = true;
                            break;
                        case '{' or '[':
                            depth++;
                            break;
                        case '}' or ']' when depth > 0:
                            depth--;
                            break;
                        case ']':
                            // The table's end: the last run is read here, and the reader goes on after the bracket.
                            Append(ref chunk, ref used, span[start..(i + 1)]);
                            r.Take(i + 1);
                            return Finish(r, into, runs, chunk, used, maxDepth);
                        case ',' when depth == 0 && used + (i - start) >= chunkChars:
                            Append(ref chunk, ref used, span[start..i]);
                            start = i;
                            // A run holds at least one item: two commas in a row stay in one run, read as one thread reads them.
                            if (!HoldsItem(chunk, used, runs.Count == 0)) break;
                            chunk[used++] = ']';
                            slots.Wait();
                            runs.Add(Start(chunk, used, runs.Count == 0, maxDepth, slots));
                            chunk = ArrayPool<char>.Shared.Rent(Math.Max(BufferChars, chunkChars + 2));
                            used = 0;
                            break;
                        case ',':
                            break;
                        default:
                            // A comment, a single quote, or a closing brace out of place: no split from here.
                            Append(ref chunk, ref used, span[start..i]);
                            r.Take(i);
                            return Rest(r, into, runs, chunk, used, maxDepth);
                    }
                    i++;
                }
                Append(ref chunk, ref used, span[start..]);
                r.Take(span.Length);
            }
        }
        catch
        {
            // The workers' runs finish first; a failure in one of them came earlier in the text.
            Join(new List<Equipment>(), runs);
            throw;
        }
    }

    private static Run Start(char[] chunk, int used, bool first, int maxDepth, SemaphoreSlim slots)
    {
        var run = new Run();
        run.Task = Task.Run(() =>
        {
            try
            {
                ReadRun(run, new PlainJsonReader(chunk, used, maxDepth), first, atEnd: true);
            }
            finally
            {
                ArrayPool<char>.Shared.Return(chunk);
                slots.Release();
            }
        });
        return run;
    }

    private static void ReadRun(Run run, PlainJsonReader reader, bool first, bool atEnd)
    {
        try
        {
            reader.Depth = 2;
            run.Plain = EquipmentTableReader.ReadRecords(reader, run.Records, first) && (!atEnd || reader.Peek() < 0);
        }
        catch (Exception e)
        {
            run.Failure = ExceptionDispatchInfo.Capture(e);
        }
    }

    // The table ended: its last run is read here, then the runs join the list in order.
    private static PlainJsonReader Finish(PlainJsonReader r, List<Equipment> into, List<Run> runs, char[] chunk, int used, int maxDepth)
    {
        var last = new Run();
        ReadRun(last, new PlainJsonReader(chunk, used, maxDepth), runs.Count == 0, atEnd: true);
        ArrayPool<char>.Shared.Return(chunk);
        runs.Add(last);
        Join(into, runs);
        return r;
    }

    // The split stops: the runs so far join the list, then the rest is read here from the start of the run at hand.
    private static PlainJsonReader Rest(PlainJsonReader r, List<Equipment> into, List<Run> runs, char[] chunk, int used, int maxDepth)
    {
        var first = runs.Count == 0;
        var head = new string(chunk, 0, used);
        ArrayPool<char>.Shared.Return(chunk);
        Join(into, runs);
        var rest = new PlainJsonReader(new EquipmentTableReader.RestReader(head, r), maxDepth) { Depth = 2 };
        if (!EquipmentTableReader.ReadRecords(rest, into, first)) throw EquipmentTableReader.BetweenRecords(into.Count);
        return rest;
    }

    private static void Join(List<Equipment> into, List<Run> runs)
    {
        Wait(runs);
        foreach (var run in runs)
        {
            run.Failure?.Throw();
            into.AddRange(run.Records);
            if (!run.Plain) throw EquipmentTableReader.BetweenRecords(into.Count);
        }
    }

    private static void Wait(List<Run> runs)
    {
        foreach (var run in runs) run.Task?.Wait();
    }

    private static bool HoldsItem(char[] chunk, int used, bool first)
    {
        for (var i = first ? 0 : 1; i < used; i++)
            if (chunk[i] is not (' ' or '\n' or '\r' or '\t')) return true;
        return false;
    }

    private static void Append(ref char[] chunk, ref int used, ReadOnlySpan<char> text)
    {
        // A record longer than a run: the run grows to hold it (and its closing bracket).
        if (used + text.Length + 2 > chunk.Length)
        {
            var bigger = ArrayPool<char>.Shared.Rent(Math.Max(chunk.Length * 2, used + text.Length + 2));
            chunk.AsSpan(0, used).CopyTo(bigger);
            ArrayPool<char>.Shared.Return(chunk);
            chunk = bigger;
        }
        text.CopyTo(chunk.AsSpan(used));
        used += text.Length;
    }
}
