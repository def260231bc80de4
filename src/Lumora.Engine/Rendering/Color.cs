/*
 * Carries a colour as four floats and converts it to and from bytes, packed 0xRRGGBBAA numbers and
 * hex text. Hex text is parsed to a packed number, split into bytes and divided by 255; the way
 * back rounds each channel to a byte and packs them again. The floats themselves are not clamped
 * on construction or by the multiply operators, only when turned into bytes. Values are immutable,
 * so each operation returns a new colour.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Lumora.Engine.Rendering;

/// <summary>Linear RGBA colour with float channels nominally in 0..1.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly struct Color : IEquatable<Color>
{
    /// <summary>
    /// Sequential layout makes the declaration order the memory order, so reordering these fields
    /// changes the bytes native code would see.
    /// </summary>
    public readonly float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);
    public static readonly Color Red = new(1f, 0f, 0f);
    public static readonly Color Green = new(0f, 1f, 0f);
    public static readonly Color Blue = new(0f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f);
    public static readonly Color Cyan = new(0f, 1f, 1f);
    public static readonly Color Magenta = new(1f, 0f, 1f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);
    public static readonly Color Orange = new(1f, 0.647f, 0f);
    public static readonly Color YellowGreen = new(0.604f, 0.804f, 0.196f);
    /// <summary>Full red and green; <see cref="Yellow"/> is the warmer one.</summary>
    public static readonly Color PureYellow = new(1f, 1f, 0f);

    /// <summary>From 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From 0xRRGGBBAA.</summary>
    public static Color FromRgba32(uint rgba) =>
        FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (leading '#' optional). False on anything else.</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text.AsSpan();
        // A lone "#" leaves an empty span, which the length check below rejects.
        if (s[0] == '#') s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so shift them up and append an opaque one: FF8000 becomes
        // 0xFF8000FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromRgba32(v);
        return true;
    }

    /// <summary>
    /// Rounds to the nearest byte, so values from FromBytes come back unchanged; 0.5 gives 127.5,
    /// which rounds to the even 128.
    /// </summary>
    private static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    /// <summary>As 0xRRGGBBAA, channels clamped to 0..1.</summary>
    public uint ToRgba32() => ((uint)R8 << 24) | ((uint)G8 << 16) | ((uint)B8 << 8) | A8;

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping keeps the result between a and b: t = 1.5 gives b, not a colour beyond it.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha along with the colour channels.
    /// </summary>
    public static Color operator *(Color a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);

    /// <summary>
    /// Exact comparison without tolerance: colours that round to the same bytes can still differ.
    /// </summary>
    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
