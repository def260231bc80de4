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

    public TableChunk(int capacity) => Text = new char[capacity];

    /// <summary>Reads the chunk's records, one by one as the one-thread loop does, keeping any failure for the reading thread.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Read(int maxDepth, int depth, Func<PlainJsonReader, T?> record)
    {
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
    }

    public void Reset()
    {
        Length = 0;
        Records.Clear();
        NotPlain = false;
        Error = null;
        Reading = null;
    }
}
