/*
 * Holds a colour as four independent floats and does arithmetic on them without limiting the
 * range; clamping happens when a channel is read as a byte. Hex text goes through TryParseHex,
 * which reads digit pairs with TryParseHexByte and scales them by 1/255 in FromBytes, while ToByte
 * makes the return trip. The operators and lerps return new values and treat alpha like the other
 * channels.
 */
using System.Globalization;
using System.Numerics;

namespace Quibly.Engine;

/// <summary>
/// Linear RGBA colour with float channels, nominally 0..1 (values outside are kept, so tweens can
/// overshoot; conversion to bytes clamps). Fields are plain so records and tweens can write them.
/// </summary>
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    /// <summary>
    /// Alpha defaults to opaque here, but default(Color) skips this constructor and equals Clear.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    /// <summary>
    /// Not pure red plus green: as bytes this is 255, 235, 4.
    /// </summary>
    public static Color Yellow => new(1f, 0.92f, 0.016f, 1f);
    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>From 0-255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the hash is optional). False on anything else.</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // Failed parses leave White in the out value, so callers must check the result.
        color = White;
        if (string.IsNullOrEmpty(text))
            return false;
        var s = text.AsSpan();
        if (s[0] == '#')
            s = s[1..];
        if (s.Length != 6 && s.Length != 8)
            return false;
        // Stays 255 for the six-digit form, since the alpha pair is read only when there are eight
        // digits.
        byte a = 255;
        if (!TryParseHexByte(s, 0, out byte r) || !TryParseHexByte(s, 2, out byte g) || !TryParseHexByte(s, 4, out byte b)
            || (s.Length == 8 && !TryParseHexByte(s, 6, out a)))
            return false;
        color = FromBytes(r, g, b, a);
        return true;
    }

    /// <summary>The byte written as two hex digits (either case) at <paramref name="at"/>; false when there are not two there.</summary>
    public static bool TryParseHexByte(ReadOnlySpan<char> text, int at, out byte value)
    {
        value = 0;
        if (at < 0 || text.Length < at + 2 || !char.IsAsciiHexDigit(text[at]) || !char.IsAsciiHexDigit(text[at + 1]))
            return false;
        // The first digit is the high half: "7F" gives 7 << 4 | 15 = 127.
        value = (byte)(HexDigit(text[at]) << 4 | HexDigit(text[at + 1]));
        return true;
    }

    /// <summary>
    /// Expects a checked hex digit. OR with 0x20 lowers the letter's case, so 'F' and 'f' both give
    /// 15.
    /// </summary>
    static int HexDigit(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;

    public byte RByte => ToByte(R);
    public byte GByte => ToByte(G);
    public byte BByte => ToByte(B);
    public byte AByte => ToByte(A);

    /// <summary>
    /// Clamping comes before the cast so overshoot cannot wrap: 1.2 gives 255. Halves round to
    /// even, so 0.5 becomes 127.5 and then 128.
    /// </summary>
    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    public readonly Vector4 ToVector4() => new(R, G, B, A);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Linear interpolation with t clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 1 at t = 1.5 gives 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled too, so White * 0.5f is half transparent; use WithAlpha to restore it.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Exact comparison without tolerance, so colours that round to the same bytes can still
    /// differ.
    /// </summary>
    public bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    /// <summary>
    /// The invariant culture keeps the decimal point a dot, apart from the separating commas.
    /// </summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
