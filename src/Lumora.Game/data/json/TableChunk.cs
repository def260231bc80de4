using System.Runtime.ExceptionServices;

namespace Lumora.Game;

/// <summary>
/// One chunk of a table's text (whole records, each after the first led by its comma) and what a
/// worker read of it: the records in order, and whether the text between them was not plain JSON
/// or a record threw.
/// </summary>
internal sealed class TableChunk<T> where T : class
{
    // Twice the usual chunk: a chunk ends at the first record boundary past its least size.
    public char[] Text;
    public int Length;
    /// <summary>The chunk starts the table (no comma before its first record).</summary>
    public bool First;
    public readonly List<T?> Records = new();
    public bool NotPlain;
    public ExceptionDispatchInfo? Error;
    public Task? Reading;
    // The chunk's use (twice the number of times it was filled), plus 1 once a thread has taken it to read: a
    // worker, or the reading thread when no worker came to it first. A worker late for an earlier use finds
    // another number and leaves the chunk alone.
    private int _state;

    /// <summary>What a thread names to take the chunk in its present use.</summary>
    public int Ticket => _state & ~1;

    public TableChunk(int capacity) => Text = new char[capacity];

    /// <summary>
    /// Reads the chunk's records, one by one as the one-thread loop does, keeping any failure for the reading
    /// thread; false when another thread has taken it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public bool TryRead(int ticket, int maxDepth, int depth, Func<PlainJsonReader, T?> record)
    {
        if (Interlocked.CompareExchange(ref _state, ticket + 1, ticket) != ticket) return false;
        try
        {
            var r = new PlainJsonReader(Text, Length, maxDepth) { Depth = depth };
            var first = First;
            while (r.Peek() >= 0 && r.NextItem(ref first)) Records.Add(record(r));
        }
        catch (NotPlainJsonException)
        {
            NotPlain = true;
        }
        catch (Exception e)
        {
            Error = ExceptionDispatchInfo.Capture(e);
        }
        return true;
    }

    /// <summary>Takes the chunk unread; false when a thread has taken it already.</summary>
    public bool Skip(int ticket) => Interlocked.CompareExchange(ref _state, ticket + 1, ticket) == ticket;

    public void Reset()
    {
        Length = 0;
        Records.Clear();
        NotPlain = false;
        Error = null;
        Reading = null;
        Volatile.Write(ref _state, Ticket + 2);
    }
}
