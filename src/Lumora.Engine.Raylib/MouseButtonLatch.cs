using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Lumora.Engine.Raylib;

/// <summary>
/// Catches a mouse button pressed and released between two frames. raylib keeps only each button's state
/// and compares two frames' states, so such a click (a quick click, a touchpad tap) leaves no trace there.
/// The window library raylib bundles can keep a released button reported as pressed until it is next
/// asked ("sticky" buttons); raylib does not expose that switch, so it is reached through the bundled
/// library's own symbol table. Where that is not possible (another platform, a stripped library) there
/// is no latch and clicks are seen from the frame states alone.
/// </summary>
internal sealed unsafe class MouseButtonLatch
{
    private const int StickyMouseButtons = 0x00033003;
    private const int Press = 1;

    private readonly IntPtr _window;
    private readonly delegate* unmanaged<IntPtr, int, int> _getMouseButton;

    private MouseButtonLatch(IntPtr window, delegate* unmanaged<IntPtr, int, int> get)
    {
        _window = window;
        _getMouseButton = get;
    }

    /// <summary>True when the button was down at any time since the last call (and clears that).</summary>
    public bool WasDown(int button) => _getMouseButton(_window, button) == Press;

    /// <summary>Turns sticky buttons on for the open window; null (and a warning) when that cannot be done here.</summary>
    public static MouseButtonLatch? TryCreate()
    {
        var latch = Create();
        if (latch == null) EngineLog.Warning("Mouse clicks shorter than a frame may be missed: the window library's sticky buttons are out of reach here.");
        return latch;
    }

    private static MouseButtonLatch? Create()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || !BitConverter.IsLittleEndian) return null;
        try
        {
            var window = (IntPtr)Raylib_cs.Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return null;
            var lib = NativeLibrary.Load(Raylib_cs.Raylib.NativeLibName, typeof(Raylib_cs.Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(lib, "InitWindow");
            var path = MappedFile(anchor);
            if (path == null) return null;
            var found = FunctionSymbols(path, "InitWindow", "glfwSetInputMode", "glfwGetMouseButton", "CloseWindow");
            if (Array.IndexOf(found, 0UL) >= 0) return null;
            long bias = (long)anchor - (long)found[0];
            // The file read is the one mapped: its load bias is page aligned and fits a second exported function too.
            if ((bias & 0xFFF) != 0 || (long)NativeLibrary.GetExport(lib, "CloseWindow") - (long)found[3] != bias) return null;
            var set = (delegate* unmanaged<IntPtr, int, int, void>)(bias + (long)found[1]);
            var get = (delegate* unmanaged<IntPtr, int, int>)(bias + (long)found[2]);
            set(window, StickyMouseButtons, 1);
            return new MouseButtonLatch(window, get);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or FormatException or ArgumentException or IndexOutOfRangeException)
        {
            EngineLog.Warning("Looking up the window library's sticky buttons failed: " + e.Message);
            return null;
        }
    }

    /// <summary>The file whose mapping in this process holds the address.</summary>
    private static string? MappedFile(IntPtr address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            ulong lo = ulong.Parse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
            ulong hi = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
            if (a < lo || a >= hi) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }

    /// <summary>The values of the named function symbols in a 64-bit little-endian ELF file's symbol table (0: absent).</summary>
    internal static ulong[] FunctionSymbols(string path, params string[] names)
    {
        var b = File.ReadAllBytes(path);
        var values = new ulong[names.Length];
        if (b.Length < 64 || b[0] != 0x7F || b[1] != (byte)'E' || b[2] != (byte)'L' || b[3] != (byte)'F' || b[4] != 2 || b[5] != 1) return values;
        var span = b.AsSpan();
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int entSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var wanted = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++) wanted[names[i]] = i;
        for (int i = 0; i < count; i++)
        {
            var sh = span.Slice(checked((int)shoff + i * entSize), entSize);
            const uint SymbolTable = 2;
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymbolTable) continue;
            int off = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]));
            int size = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var strings = span.Slice(checked((int)shoff + link * entSize), entSize);
            int strOff = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]));
            for (int s = off; s + 24 <= off + size; s += 24)
            {
                var sym = span.Slice(s, 24);
                const int Function = 2;
                if ((sym[4] & 0xF) != Function) continue;
                int start = strOff + (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                int end = span[start..].IndexOf((byte)0);
                if (end < 0) continue;
                var name = Encoding.ASCII.GetString(span.Slice(start, end));
                if (wanted.TryGetValue(name, out int k)) values[k] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return values;
    }
}
