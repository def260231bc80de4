using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Lumora.Game;

/// <summary>
/// Thrown by <see cref="PlainJsonReader"/> where the text leaves plain JSON or a value has another
/// shape than its member's: the record is then read by the general reader, which decides.
/// </summary>
internal sealed class NotPlainJsonException : Exception
{
    public static readonly NotPlainJsonException Instance = new();

    private NotPlainJsonException() : base("Not plain JSON.") { }
}

/// <summary>
/// A forward-only reader of strict JSON over a text stream, for the database's fast path: no comments,
/// no single quotes or bare names, no trailing commas, numbers in JSON's own form. It builds no
/// token objects: names are compared where they lie, numbers are parsed from the characters. Anything
/// else throws <see cref="NotPlainJsonException"/>. While a record is marked, every character read
/// from its start is kept, so that the general reader can be given the record whole.
/// The hot methods are compiled at full speed on first use instead of precompiled: the one large read
/// at start-up runs them millions of times, and the precompiled form cannot inline the runtime's helpers.
/// </summary>
internal sealed class PlainJsonReader
{
    private const int NameLimit = 128;

    private readonly TextReader _text;
    // Under the large-object size: a buffer there counts towards a collection of the old generation.
    private readonly char[] _buffer;
    private readonly char[] _scratch = new char[NameLimit];
    private int _position;
    private int _length;
    private int _depth;
    private readonly int _maxDepth;

    private int _mark = -1;
    private readonly StringBuilder _recorded = new();

    public PlainJsonReader(TextReader text, int maxDepth)
    {
        _text = text;
        _buffer = new char[1 << 14];
        _maxDepth = maxDepth;
    }

    /// <summary>A reader of the first <paramref name="length"/> characters of <paramref name="text"/> alone (a chunk of a table).</summary>
    public PlainJsonReader(char[] text, int length, int maxDepth)
    {
        _text = TextReader.Null;
        _buffer = text;
        _length = length;
        _maxDepth = maxDepth;
    }

    // ---------- records ----------

    /// <summary>Starts keeping the characters read from here (the start of a record).</summary>
    public void Mark()
    {
        _recorded.Clear();
        _mark = _position;
    }

    public void Unmark() => _mark = -1;

    /// <summary>Everything read since <see cref="Mark"/>, up to the reader's place.</summary>
    public string Recorded()
    {
        if (_mark >= 0) _recorded.Append(_buffer, _mark, _position - _mark);
        _mark = _position;
        return _recorded.ToString();
    }

    /// <summary>The next character as it stands, not taken; -1 at the end.</summary>
    public int PeekRaw()
    {
        if (_position == _length && !Fill()) return -1;
        return _buffer[_position];
    }

    /// <summary>Takes the character <see cref="PeekRaw"/> showed.</summary>
    public void TakeRaw() => _position++;

    /// <summary>Takes the next characters as they stand, into <paramref name="destination"/>; 0 at the end.</summary>
    public int ReadRaw(Span<char> destination)
    {
        if (_position == _length && !Fill()) return 0;
        var n = Math.Min(destination.Length, _length - _position);
        _buffer.AsSpan(_position, n).CopyTo(destination);
        _position += n;
        return n;
    }

    /// <summary>The characters read ahead and not yet taken, reading more when there are none; empty at the end.</summary>
    public ReadOnlySpan<char> Pending()
    {
        if (_position == _length && !Fill()) return default;
        return _buffer.AsSpan(_position, _length - _position);
    }

    /// <summary>Takes <paramref name="count"/> of the characters <see cref="Pending"/> showed.</summary>
    public void Take(int count) => _position += count;

    /// <summary>Takes <paramref name="count"/> characters known to come (a member document's opening).</summary>
    public void TakeKnown(int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (_position == _length && !Fill()) throw NotPlainJsonException.Instance;
            _position++;
        }
    }

    public int Depth { get => _depth; set => _depth = value; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Fill()
    {
        if (_mark >= 0)
        {
            _recorded.Append(_buffer, _mark, _length - _mark);
            _mark = 0;
        }
        _position = 0;
        _length = _text.Read(_buffer, 0, _buffer.Length);
        return _length > 0;
    }

    // ---------- structure ----------

    /// <summary>The next character that is not white space, not taken; -1 at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Peek()
    {
        while (true)
        {
            if (_position == _length && !Fill()) return -1;
            var c = _buffer[_position];
            if (c is ' ' or '\n' or '\r' or '\t') { _position++; continue; }
            return c;
        }
    }

    private void Expect(char c)
    {
        if (Peek() != c) throw NotPlainJsonException.Instance;
        _position++;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryNull()
    {
        if (Peek() != 'n') return false;
        Word("null");
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void StartObject()
    {
        Expect('{');
        Enter();
    }

    public void StartArray()
    {
        Expect('[');
        Enter();
    }

    private void Enter()
    {
        if (++_depth > _maxDepth) throw NotPlainJsonException.Instance;
    }

    /// <summary>
    /// Moves to the next member of the open object and gives its name (valid until the next read), or
    /// closes the object and answers false. <paramref name="first"/> is true before the first member.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool NextMember(ref bool first, out ReadOnlySpan<char> name)
    {
        var c = Peek();
        if (c == '}')
        {
            _position++;
            _depth--;
            name = default;
            return false;
        }
        if (!first)
        {
            if (c != ',') throw NotPlainJsonException.Instance;
            _position++;
            c = Peek();
        }
        first = false;
        if (c != '"') throw NotPlainJsonException.Instance;
        _position++;
        var n = 0;
        while (true)
        {
            if (_position == _length && !Fill()) throw NotPlainJsonException.Instance;
            var ch = _buffer[_position++];
            if (ch == '"') break;
            if (ch == '\\' || ch < ' ' || n == NameLimit) throw NotPlainJsonException.Instance;
            _scratch[n++] = ch;
        }
        Expect(':');
        name = _scratch.AsSpan(0, n);
        return true;
    }

    /// <summary>Moves to the next item of the open array, or closes the array and answers false.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool NextItem(ref bool first)
    {
        var c = Peek();
        if (c == ']')
        {
            _position++;
            _depth--;
            return false;
        }
        if (!first)
        {
            if (c != ',') throw NotPlainJsonException.Instance;
            _position++;
            if (Peek() == ']') throw NotPlainJsonException.Instance;
        }
        first = false;
        return true;
    }

    // ---------- values ----------

    public bool ReadBool()
    {
        switch (Peek())
        {
            case 't': Word("true"); return true;
            case 'f': Word("false"); return false;
            default: throw NotPlainJsonException.Instance;
        }
    }

    /// <summary>A number written as a whole number that fits 64 bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public long ReadInteger()
    {
        var number = Number(out var integral);
        if (!integral || !long.TryParse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            throw NotPlainJsonException.Instance;
        return v;
    }

    public int ReadInt32() => checked32(ReadInteger());

    public short ReadInt16()
    {
        var v = ReadInteger();
        if (v is < short.MinValue or > short.MaxValue) throw NotPlainJsonException.Instance;
        return (short)v;
    }

    public byte ReadByte()
    {
        var v = ReadInteger();
        if (v is < byte.MinValue or > byte.MaxValue) throw NotPlainJsonException.Instance;
        return (byte)v;
    }

    private static int checked32(long v) => v is < int.MinValue or > int.MaxValue ? throw NotPlainJsonException.Instance : (int)v;

    /// <summary>A single: a whole number converted from 64 bits, any other number from double, as the general reader does.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float ReadSingle()
    {
        var number = Number(out var integral);
        if (integral && long.TryParse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole)) return whole;
        if (!double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) throw NotPlainJsonException.Instance;
        return (float)d;
    }

    /// <summary>Any number: whole ones also as 64 bits (<paramref name="whole"/>), every one as double.</summary>
    public double ReadNumber(out bool integral, out long whole)
    {
        var number = Number(out integral);
        whole = 0;
        if (integral && !long.TryParse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out whole)) throw NotPlainJsonException.Instance;
        if (integral) return whole;
        if (!double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) throw NotPlainJsonException.Instance;
        return d;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public string ReadString()
    {
        Expect('"');
        var start = _position;
        // Most texts have no escape and lie within the buffer.
        while (_position < _length)
        {
            var c = _buffer[_position];
            if (c == '"')
            {
                var s = new string(_buffer, start, _position - start);
                _position++;
                return s;
            }
            if (c == '\\' || c < ' ') break;
            _position++;
        }
        var sb = new StringBuilder();
        sb.Append(_buffer, start, _position - start);
        while (true)
        {
            if (_position == _length && !Fill()) throw NotPlainJsonException.Instance;
            var c = _buffer[_position++];
            if (c == '"') return sb.ToString();
            if (c < ' ') throw NotPlainJsonException.Instance;
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            sb.Append(Escape());
        }
    }

    private char Escape()
    {
        if (_position == _length && !Fill()) throw NotPlainJsonException.Instance;
        switch (_buffer[_position++])
        {
            case '"': return '"';
            case '\\': return '\\';
            case '/': return '/';
            case 'b': return '\b';
            case 'f': return '\f';
            case 'n': return '\n';
            case 'r': return '\r';
            case 't': return '\t';
            case 'u':
                var code = 0;
                for (var i = 0; i < 4; i++)
                {
                    if (_position == _length && !Fill()) throw NotPlainJsonException.Instance;
                    var h = _buffer[_position++];
                    var d = h switch
                    {
                        >= '0' and <= '9' => h - '0',
                        >= 'a' and <= 'f' => h - 'a' + 10,
                        >= 'A' and <= 'F' => h - 'A' + 10,
                        _ => throw NotPlainJsonException.Instance,
                    };
                    code = code * 16 + d;
                }
                return (char)code;
            default: throw NotPlainJsonException.Instance;
        }
    }

    /// <summary>Steps over one value of any kind, checking that it is plain JSON.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Skip()
    {
        switch (Peek())
        {
            case '{':
                StartObject();
                var first = true;
                while (NextMember(ref first, out _)) Skip();
                return;
            case '[':
                StartArray();
                var firstItem = true;
                while (NextItem(ref firstItem)) Skip();
                return;
            case '"':
                SkipString();
                return;
            case 't' or 'f':
                ReadBool();
                return;
            case 'n':
                Word("null");
                return;
            default:
                Number(out _);
                return;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SkipString()
    {
        Expect('"');
        while (true)
        {
            if (_position == _length && !Fill()) throw NotPlainJsonException.Instance;
            var c = _buffer[_position++];
            if (c == '"') return;
            if (c < ' ') throw NotPlainJsonException.Instance;
            if (c == '\\') Escape();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Word(string word)
    {
        Peek();
        foreach (var w in word)
        {
            if (_position == _length && !Fill()) throw NotPlainJsonException.Instance;
            if (_buffer[_position++] != w) throw NotPlainJsonException.Instance;
        }
        EndOfScalar();
    }

    // A scalar ends where structure or white space starts; "1x", "truex" and the like are not plain.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EndOfScalar()
    {
        if (_position == _length && !Fill()) return;
        var c = _buffer[_position];
        if (c is not (',' or '}' or ']' or ' ' or '\n' or '\r' or '\t')) throw NotPlainJsonException.Instance;
    }

    /// <summary>The characters of a number in JSON's form (-?int frac? exp?), copied out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private ReadOnlySpan<char> Number(out bool integral)
    {
        Peek();
        var n = 0;
        integral = true;
        var state = 0; // 0 sign, 1 first digit, 2 int digits, 3 after '.', 4 frac digits, 5 after 'e', 6 exp sign done, 7 exp digits
        while (true)
        {
            if (_position == _length && !Fill()) break;
            var c = _buffer[_position];
            var ok = state switch
            {
                0 => c == '-' ? Next(1) : c is >= '0' and <= '9' ? Next(c == '0' ? 8 : 2) : false,
                1 => c is >= '0' and <= '9' && Next(c == '0' ? 8 : 2),
                2 => c is >= '0' and <= '9' ? Next(2) : c == '.' ? Next(3) : c is 'e' or 'E' ? Next(5) : End(),
                8 => c == '.' ? Next(3) : c is 'e' or 'E' ? Next(5) : End(),
                3 => c is >= '0' and <= '9' && Next(4),
                4 => c is >= '0' and <= '9' ? Next(4) : c is 'e' or 'E' ? Next(5) : End(),
                5 => c is '+' or '-' ? Next(6) : c is >= '0' and <= '9' && Next(7),
                6 => c is >= '0' and <= '9' && Next(7),
                7 => c is >= '0' and <= '9' ? Next(7) : End(),
                _ => false,
            };
            if (state == -1) break;
            if (!ok || n == _scratch.Length) throw NotPlainJsonException.Instance;
            if (state is 3 or 5) integral = false;
            _scratch[n++] = c;
            _position++;
        }
        // Only a state that ends a number may end it.
        if (state is not (2 or 4 or 7 or 8 or -1)) throw NotPlainJsonException.Instance;
        EndOfScalar();
        return _scratch.AsSpan(0, n);

        bool Next(int s)
        {
            state = s;
            return true;
        }

        bool End()
        {
            state = -1;
            return true;
        }
    }
}
