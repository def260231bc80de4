namespace Lumora.Game;

/// <summary>
/// Reads a large table's records on a few worker threads: the reading thread cuts the text into chunks
/// of whole records (<see cref="TableChunkScan"/>), workers read each chunk with the table's own record
/// reader into a list of its own, and the reading thread appends the lists in the document's order,
/// so every record is read and placed as the one-thread loop would. A failure counts in the document's
/// order: the first chunk that failed decides. Where the scan stops on something it does not follow,
/// the chunks before are taken and the rest goes back to the one-thread loop.
/// </summary>
internal static class ChunkedTableReader
{
    /// <summary>
    /// Reads records from just inside the table's opening bracket into <paramref name="into"/>. Answers
    /// null once the closing bracket is taken, else a reader of the rest from a record's boundary, for
    /// the one-thread loop (<paramref name="first"/> tells whether a comma leads it).
    /// <paramref name="count"/> follows the records placed, for the error's wording.
    /// </summary>
    public static PlainJsonReader? Read<T>(PlainJsonReader r, List<T> into, TableChunking chunking, int maxDepth,
        Func<PlainJsonReader, T?> record, ref int count, ref bool first) where T : class
    {
        var depth = r.Depth;
        // Enough chunks in flight that the workers need not wait on the oldest one's turn.
        var ring = new TableChunk<T>?[2 * chunking.Workers + 1];
        var oldest = 0;
        var inFlight = 0;
        var scan = new TableChunkScan();
        try
        {
            while (true)
            {
                if (inFlight == ring.Length)
                {
                    Place(ring[oldest]!, into, ref count, maxDepth, depth, record);
                    oldest = (oldest + 1) % ring.Length;
                    inFlight--;
                }
                var chunk = ring[(oldest + inFlight) % ring.Length] ??= new TableChunk<T>(2 * chunking.ChunkChars);
                chunk.Reset();
                chunk.First = first;
                var stop = scan.Fill(r, chunk, chunking.ChunkChars);
                if (stop == TableChunkScan.Stop.Cut)
                {
                    first = false;
                    var ticket = chunk.Ticket;
                    chunk.Reading = Task.Run(() => chunk.TryRead(ticket, maxDepth, depth, record));
                    inFlight++;
                    continue;
                }
                // The last chunk before the table's end (or before what the scan does not follow).
                while (inFlight > 0)
                {
                    Place(ring[oldest]!, into, ref count, maxDepth, depth, record);
                    oldest = (oldest + 1) % ring.Length;
                    inFlight--;
                }
                if (stop == TableChunkScan.Stop.Unexpected)
                {
                    var rest = new PlainJsonReader(new EquipmentTableReader.RestReader(new string(chunk.Text, 0, chunk.Length), r), maxDepth)
                    {
                        Depth = depth,
                    };
                    return rest;
                }
                Place(chunk, into, ref count, maxDepth, depth, record);
                var closing = true;
                r.NextItem(ref closing);
                return null;
            }
        }
        finally
        {
            // On a failure, no worker may still be reading into a chunk (one not yet taken is taken here, unread).
            for (var i = 0; i < inFlight; i++)
            {
                var left = ring[(oldest + i) % ring.Length]!;
                if (!left.Skip(left.Ticket)) left.Reading?.Wait();
            }
        }
    }

    /// <summary>
    /// Reads the chunk here if no worker has taken it yet (on a busy machine the workers may come late), else
    /// waits for it; then places its records and raises what failed in it.
    /// </summary>
    private static void Place<T>(TableChunk<T> chunk, List<T> into, ref int count, int maxDepth, int depth, Func<PlainJsonReader, T?> record)
        where T : class
    {
        if (!chunk.TryRead(chunk.Ticket, maxDepth, depth, record)) chunk.Reading?.Wait();
        chunk.Error?.Throw();
        into.AddRange(chunk.Records!);
        count += chunk.Records.Count;
        if (chunk.NotPlain) throw NotPlainJsonException.Instance;
    }
}
