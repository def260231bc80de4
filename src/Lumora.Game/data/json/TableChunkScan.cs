namespace Lumora.Game;

/// <summary>
/// The quick pass that cuts a table's text into chunks of whole records: it follows only strings (with
/// their escapes) and nesting, and cuts before a comma between records. What could hide structure from
/// so simple a pass (a comment, a single quote, a closing brace between records, an empty place between
/// commas, a trailing comma, the text ending) stops it: the rest is read by the one-thread loop.
/// </summary>
internal struct TableChunkScan
{
    public enum Stop
    {
        /// <summary>The chunk is full and ends before a comma between records.</summary>
        Cut,
        /// <summary>The chunk ends before the table's closing bracket.</summary>
        End,
        /// <summary>The chunk ends before something the pass does not follow.</summary>
        Unexpected,
    }

    private bool _inString;
    private bool _escape;
    // Nesting within the current record; 0 between records.
    private int _depth;
    // Something of a record stood since the last comma between records.
    private bool _value;
    private bool _comma;

    /// <summary>
    /// Moves text from <paramref name="r"/> into <paramref name="chunk"/> until it holds at least
    /// <paramref name="least"/> characters and stands at a comma between records, or up to the table's
    /// end, or up to something unexpected; the character it stops at is left in the reader.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public Stop Fill<T>(PlainJsonReader r, TableChunk<T> chunk, int least) where T : class
    {
        while (true)
        {
            var pending = r.Pending();
            if (pending.IsEmpty) return Stop.Unexpected;
            if (chunk.Length == chunk.Text.Length) Array.Resize(ref chunk.Text, chunk.Text.Length * 2);
            var span = pending[..Math.Min(pending.Length, chunk.Text.Length - chunk.Length)];
            var stop = Scan(span, chunk.Length, least, out var taken);
            span[..taken].CopyTo(chunk.Text.AsSpan(chunk.Length));
            chunk.Length += taken;
            r.Take(taken);
            if (stop is { } s) return s;
        }
    }

    // A plain loop, not the library's vector searches: those run unoptimised for most of the one large read at start-up.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private Stop? Scan(ReadOnlySpan<char> span, int before, int least, out int taken)
    {
        var inString = _inString;
        var escape = _escape;
        var depth = _depth;
        var value = _value;
        Stop? stop = null;
        var i = 0;
        for (; i < span.Length; i++)
        {
            var c = span[i];
            if (inString)
            {
                if (escape) escape = false;
                else if (c == '\\') escape = true;
                else if (c == '"') inString = false;
                continue;
            }
            switch (c)
            {
                case ' ' or '\n' or '\r' or '\t':
                    continue;
                case '"':
                    inString = true;
                    break;
                case '{' or '[':
                    depth++;
                    break;
                case '}' or ']' when depth > 0:
                    depth--;
                    continue;
                case ']' when value || !_comma:
                    stop = Stop.End;
                    break;
                case ',' when depth > 0:
                    continue;
                case ',' when value:
                    if (before + i >= least)
                    {
                        stop = Stop.Cut;
                        break;
                    }
                    value = false;
                    _comma = true;
                    continue;
                case ',' or '}' or ']' or '/' or '\'':
                    stop = Stop.Unexpected;
                    break;
            }
            if (stop != null) break;
            // Whatever else stands between records starts one.
            value = true;
        }
        _inString = inString;
        _escape = escape;
        _depth = depth;
        _value = value;
        taken = i;
        return stop;
    }
}
