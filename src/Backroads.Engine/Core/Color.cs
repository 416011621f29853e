/*
 * Holds a colour as four plain floats and converts it to and from bytes, packed integers, vectors
 * and text. Arithmetic and the constructor leave channels unclamped, so intensities above 1
 * survive until a conversion to bytes cuts them to 0..255. Text parsing goes the other way: hex
 * digits are gathered into one RGBA integer and split into bytes, which become fractions of 255.
 * Equality compares the floats exactly, not the rounded bytes.
 */
using System.Globalization;
using System.Numerics;

namespace Backroads.Engine.Core;

/// <summary>
/// An RGBA colour with float channels 0..1 (straight alpha; values above 1 are allowed for light intensities).
/// One type for the renderer, the interface and tweens.
/// </summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    /// <summary>
    /// Alpha defaults to 1 only through this constructor; default(Color) is all zeros, the same as
    /// Clear.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    /// <summary>
    /// Not pure yellow, so the name "yellow" and "#FFFF00" parse to different colours.
    /// </summary>
    public static Color Yellow => new(1f, 0.92f, 0.016f);
    public static Color Cyan => new(0f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha along with the rest; to brighten or dim without changing transparency, put the
    /// old alpha back with WithAlpha.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 1 at t 1.5 a channel becomes 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>From 0..255 byte components.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Rounds before clamping, so 0.5 becomes 128 and an intensity of 2 becomes 255.
    /// </summary>
    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    /// <summary>
    /// Red lands in the highest byte and alpha in the lowest: opaque red is 0xFF0000FF, the same
    /// order TryParse unpacks.
    /// </summary>
    public readonly uint ToRgba32() => (uint)(ToByte(R) << 24 | ToByte(G) << 16 | ToByte(B) << 8 | ToByte(A));
    public readonly Vector4 ToVector4() => new(R, G, B, A);
    public readonly Vector3 ToVector3() => new(R, G, B);
    internal readonly Raylib_cs.Color ToRaylib() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    public readonly void Deconstruct(out float r, out float g, out float b, out float a)
    {
        r = R; g = G; b = B; a = A;
    }

    /// <summary>From "#RRGGBB" or "#RRGGBBAA"; false (and white) for anything else.</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        color = White;
        if (string.IsNullOrEmpty(text)) return false;
        // The added '#' keeps colour names out: "red" becomes "#red", which fails the length
        // check. Short "#RGB" forms fail it too.
        var s = text.StartsWith('#') ? text : "#" + text;
        return s.Length is 7 or 9 && TryParse(s, out color);
    }

    /// <summary>"#RGB", "#RRGGBB", "#RRGGBBAA" or a few names (red, green, blue, white, black, yellow, orange, grey).</summary>
    public static bool TryParse(string? s, out Color color)
    {
        color = White;
        if (string.IsNullOrWhiteSpace(s)) return false;
        // Quotes around the value are dropped as well, so "\"red\"" reads as red.
        s = s.Trim().Trim('"');
        switch (s.ToLowerInvariant())
        {
            case "red": color = Red; return true;
            case "green": color = Green; return true;
            case "blue": color = Blue; return true;
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "yellow": color = Yellow; return true;
            case "orange": color = new Color(1f, 0.65f, 0f); return true;
            case "grey": case "gray": color = Gray; return true;
        }
        if (s[0] != '#') return false;
        var hex = s.AsSpan(1);
        if (hex.Length == 3)
        {
            if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v3)) return false;
            // Dividing one digit by 15 equals doubling it: 8 gives 8/15, the same as 0x88/255.
            // "#F80" becomes about (1, 0.533, 0), opaque.
            color = new Color(((v3 >> 8) & 0xF) / 15f, ((v3 >> 4) & 0xF) / 15f, (v3 & 0xF) / 15f);
            return true;
        }
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits get an opaque alpha byte appended, so FF8000 becomes FF8000FF and both
        // lengths unpack alike.
        if (hex.Length == 6) v = v << 8 | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    /// <summary>
    /// Three decimals at most, so two unequal colours can print the same; the invariant culture
    /// keeps the decimal point a dot.
    /// </summary>
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
