using System.Text;
using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>
/// Walks the members of one top-level JSON object straight from its text. A member the caller wants
/// is handed over as a small document of its own (<c>{"key": value}</c>) read from the same text as it
/// streams; every other member is stepped over character by character, so an unknown member of any
/// size costs no memory. Only the layout of values is followed here (strings, nesting, comments); the
/// caller's reader judges what a wanted value means.
/// </summary>
internal sealed class JsonMemberSplitter
{
    // Keys longer than this are no member's name; only their first characters are kept.
    private const int KeyLimit = 256;

    private readonly TextReader _text;
    // Under the large-object size: a buffer there counts towards a collection of the old generation.
    private readonly char[] _buffer = new char[1 << 14];
    private int _position;
    private int _length;

    public JsonMemberSplitter(TextReader text) => _text = text;

    /// <summary>
    /// Reads the object. <paramref name="wanted"/> picks members by their decoded key;
    /// <paramref name="read"/> gets each picked member's key, a reader of its one-member document,
    /// and whether the value is a literal null. Anything after the object but white space and
    /// comments is an error.
    /// </summary>
    public void ReadObject(Func<string, bool> wanted, Action<string, TextReader, bool> read)
    {
        SkipSpace();
        var first = Peek();
        if (first == 'n' && ReadWord() == "null") throw new JsonSerializationException("The database document is empty.");
        if (first != '{') throw Error(first < 0 ? "The document is empty." : "The document is not a JSON object.");
        _position++;
        SkipSpace();
        if (Peek() == '}') _position++;
        else
        {
            while (true)
            {
                var key = ReadKey();
                SkipSpace();
                if (Next() != ':') throw Error("Expected ':' after the key " + key + ".");
                SkipSpace();
                if (wanted(key))
                {
                    var isNull = Peek() == 'n';
                    var value = new MemberReader(this, key);
                    read(key, value, isNull);
                    value.Drain();
                }
                else SkipValue();
                SkipSpace();
                var c = Next();
                if (c == '}') break;
                if (c != ',') throw Error("Expected ',' or '}' after the member " + key + ".");
                SkipSpace();
                // A comma before the closing brace is let pass, as the member reader lets it.
                if (Peek() == '}')
                {
                    _position++;
                    break;
                }
            }
        }
        SkipSpace();
        if (Peek() >= 0) throw new JsonReaderException("Unexpected content after the database document.");
    }

    private int Peek()
    {
        if (_position < _length) return _buffer[_position];
        return Fill() ? _buffer[_position] : -1;
    }

    private int Next()
    {
        var c = Peek();
        if (c >= 0) _position++;
        return c;
    }

    private bool Fill()
    {
        _position = 0;
        _length = _text.Read(_buffer, 0, _buffer.Length);
        return _length > 0;
    }

    private static JsonReaderException Error(string message) => new(message);

    private string ReadWord()
    {
        var sb = new StringBuilder();
        while (Peek() is >= 'a' and <= 'z' && sb.Length < 8) sb.Append((char)Next());
        return sb.ToString();
    }

    private void SkipSpace()
    {
        while (true)
        {
            var c = Peek();
            if (c is ' ' or '\t' or '\r' or '\n' or '\uFEFF') { _position++; continue; }
            if (c == '/') { _position++; SkipComment(); continue; }
            return;
        }
    }

    // After a '/': a line comment or a block comment.
    private void SkipComment()
    {
        var kind = Next();
        if (kind == '/')
        {
            while (Peek() is >= 0 and not '\n' and not '\r') _position++;
            return;
        }
        if (kind != '*') throw Error("A stray '/' in the document.");
        var star = false;
        while (true)
        {
            var c = Next();
            if (c < 0) throw Error("Unexpected end of the document inside a comment.");
            if (star && c == '/') return;
            star = c == '*';
        }
    }

    private string ReadKey()
    {
        var sb = new StringBuilder();
        var quote = Next();
        if (quote is not '"' and not '\'')
        {
            // A bare name, as the member reader also takes.
            if (quote < 0 || !(char.IsLetter((char)quote) || quote is '_' or '$')) throw Error("Expected a member's key.");
            sb.Append((char)quote);
            while (Peek() is var p && p >= 0 && (char.IsLetterOrDigit((char)p) || p is '_' or '$'))
            {
                _position++;
                if (sb.Length < KeyLimit) sb.Append((char)p);
            }
            return sb.ToString();
        }
        while (true)
        {
            var c = Next();
            if (c < 0) throw Error("Unexpected end of the document inside a key.");
            if (c == quote) return sb.ToString();
            if (c == '\\') c = ReadEscape();
            if (sb.Length < KeyLimit) sb.Append((char)c);
        }
    }

    private char ReadEscape()
    {
        var c = Next();
        switch (c)
        {
            case 'b': return '\b';
            case 'f': return '\f';
            case 'n': return '\n';
            case 'r': return '\r';
            case 't': return '\t';
            case 'u':
                var code = 0;
                for (var i = 0; i < 4; i++)
                {
                    var h = Next();
                    var d = h switch
                    {
                        >= '0' and <= '9' => h - '0',
                        >= 'a' and <= 'f' => h - 'a' + 10,
                        >= 'A' and <= 'F' => h - 'A' + 10,
                        _ => throw Error("A bad \\u escape in a key."),
                    };
                    code = code * 16 + d;
                }
                return (char)code;
            case < 0: throw Error("Unexpected end of the document inside a key.");
            default: return (char)c;
        }
    }

    private void SkipValue()
    {
        var scan = new ValueScan();
        while (true)
        {
            if (_position == _length && !Fill())
            {
                if (scan.EndsAtEndOfText) return;
                throw Error("Unexpected end of the document inside a value.");
            }
            var taken = scan.Advance(_buffer, _position, _length);
            _position += taken;
            if (scan.Done) return;
        }
    }

    /// <summary>
    /// Follows one value's layout a character at a time: where it ends, never what it means.
    /// A scalar ends before the first character that cannot belong to it.
    /// </summary>
    internal struct ValueScan
    {
        private int _depth;
        private char _quote;
        private bool _escape;
        private bool _started;
        private bool _scalar;
        private byte _comment; // 0 none, 1 after '/', 2 line, 3 block, 4 block after '*'

        private static bool IsStructural(char c) => c is '"' or '\'' or '{' or '}' or '[' or ']' or '/';

        public bool Done { get; private set; }

        /// <summary>A bare scalar may end with the text itself; a container or a string may not.</summary>
        public readonly bool EndsAtEndOfText => _scalar;

        /// <summary>Consumes characters of the value from buffer[start..end) and returns how many.</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        public int Advance(char[] buffer, int start, int end)
        {
            var i = start;
            while (i < end && !Done)
            {
                var c = buffer[i];
                if (_comment != 0)
                {
                    i++;
                    StepComment(c);
                    continue;
                }
                if (_quote != '\0')
                {
                    if (!_escape && c != _quote && c != '\\')
                    {
                        // Leap to the next character that can end or escape the string. A plain loop, not the
                        // library's vector search: that one runs unoptimised for most of the one large read at start-up.
                        var quote = _quote;
                        i++;
                        while (i < end && buffer[i] != quote && buffer[i] != '\\') i++;
                        continue;
                    }
                    i++;
                    if (_escape) _escape = false;
                    else if (c == '\\') _escape = true;
                    else if (c == _quote)
                    {
                        _quote = '\0';
                        if (_depth == 0) Done = true;
                    }
                    continue;
                }
                if (!_started)
                {
                    _started = true;
                    if (c is '"' or '\'') { _quote = c; i++; continue; }
                    if (c is '{' or '[') { _depth = 1; i++; continue; }
                    _scalar = true;
                }
                if (_scalar)
                {
                    if (c is ',' or '}' or ']' or ' ' or '\t' or '\r' or '\n' or '/') { Done = true; break; }
                    i++;
                    continue;
                }
                if (!IsStructural(c))
                {
                    // Names, numbers, commas and blanks between the characters that matter.
                    i++;
                    while (i < end && !IsStructural(buffer[i])) i++;
                    continue;
                }
                i++;
                switch (c)
                {
                    case '"' or '\'': _quote = c; break;
                    case '{' or '[': _depth++; break;
                    case '}' or ']':
                        if (--_depth == 0) Done = true;
                        break;
                    case '/': _comment = 1; break;
                }
            }
            return i - start;
        }

        private void StepComment(char c)
        {
            switch (_comment)
            {
                case 1: _comment = c switch { '/' => 2, '*' => 3, _ => throw new JsonReaderException("A stray '/' in the document.") }; break;
                case 2: if (c is '\n' or '\r') _comment = 0; break;
                case 3: if (c == '*') _comment = 4; break;
                case 4: _comment = c == '/' ? (byte)0 : c == '*' ? (byte)4 : (byte)3; break;
            }
        }
    }

    /// <summary>One wanted member as a document of its own: the key, the value as it streams, the closing brace.</summary>
    private sealed class MemberReader : TextReader
    {
        private readonly JsonMemberSplitter _owner;
        private readonly string _prefix;
        private int _prefixAt;
        private ValueScan _scan;
        private bool _suffixGiven;

        public MemberReader(JsonMemberSplitter owner, string key)
        {
            _owner = owner;
            _prefix = "{" + JsonConvert.ToString(key) + ":";
        }

        public override int Read(char[] buffer, int index, int count) => Read(buffer.AsSpan(index, count));

        public override int Read(Span<char> destination)
        {
            if (destination.IsEmpty) return 0;
            if (_prefixAt < _prefix.Length)
            {
                var n = Math.Min(destination.Length, _prefix.Length - _prefixAt);
                _prefix.AsSpan(_prefixAt, n).CopyTo(destination);
                _prefixAt += n;
                return n;
            }
            if (!_scan.Done)
            {
                var o = _owner;
                if (o._position == o._length && !o.Fill())
                {
                    // The text ended inside the value; the member's reader reports it.
                    if (!_scan.EndsAtEndOfText) return 0;
                }
                else
                {
                    var end = Math.Min(o._length, o._position + destination.Length);
                    var taken = _scan.Advance(o._buffer, o._position, end);
                    o._buffer.AsSpan(o._position, taken).CopyTo(destination);
                    o._position += taken;
                    if (taken > 0) return taken;
                    if (!_scan.Done) return 0;
                }
            }
            if (_suffixGiven) return 0;
            _suffixGiven = true;
            destination[0] = '}';
            return 1;
        }

        public override int Peek() => -1;

        public override int Read()
        {
            Span<char> one = stackalloc char[1];
            return Read(one) == 1 ? one[0] : -1;
        }

        /// <summary>Steps over whatever of the value its reader left unread.</summary>
        public void Drain()
        {
            var sink = new char[1024];
            while (Read(sink, 0, sink.Length) > 0) { }
        }
    }
}
