/*
 * Holds colours as plain floats and does arithmetic channel by channel, alpha included. Operators
 * return new values and clamp nothing, so sums can pass 1 and differences can fall below 0; Lerp
 * limits only its blend factor. Both equality operators and the object overload end in the typed
 * Equals.
 */
using System.Globalization;
using System.Numerics;

namespace Pointfall.Platform.Math;

/// <summary>
/// A colour of four single-precision channels. Channels are not clamped: point colours may exceed 1
/// and the renderer decides how to show them.
/// </summary>
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color Black => new(0, 0, 0, 1);
    public static Color White => new(1, 1, 1, 1);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Cyan => new(0, 1, 1, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Grey => new(0.5f, 0.5f, 0.5f, 1);

    public readonly Vector4 ToVector4() => new(R, G, B, A);

    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Builds a colour from 8-bit channels, 255 reading as exactly 1.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Alpha is scaled with the rest: White * 0.5f has alpha 0.5, so a caller that only wants to
    /// dim must restore A.
    /// </summary>
    public static Color operator *(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A * f);

    public static Color operator *(float f, Color c) => c * f;

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

    public static Color operator /(Color c, float f) => new(c.R / f, c.G / f, c.B / f, c.A / f);

    public static bool operator ==(Color a, Color b) => a.Equals(b);

    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps the result between a and b; a t of 1.5 gives b instead of running past it.
        t = System.Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Converts hue, saturation and value (each 0..1) to an opaque RGB colour.</summary>
    public static Color FromHsv(float h, float s, float v)
    {
        // Keeps only the fraction, so hue wraps: 1.25 and -0.75 both read as 0.25. A tiny negative
        // hue can round up to 1, which the switch's default arm still turns into red.
        h = h - MathF.Floor(h);
        float c = v * s;
        float hp = h * 6f;
        // The second-strongest channel rises and falls across each pair of sectors. For h 0.25, s
        // 0.5, v 0.8: c is 0.4, hp is 1.5 and x is 0.2, so sector 1 gives (0.2, 0.4, 0).
        float x = c * (1f - MathF.Abs(hp % 2f - 1f));
        (float r, float g, float b) = (int)hp switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        // Lifts all channels equally so the largest equals v; the same example adds 0.4 and ends
        // at (0.6, 0.8, 0.4).
        float m = v - c;
        return new Color(r + m, g + m, b + m, 1f);
    }

    /// <summary>
    /// Exact comparison without tolerance; a colour with a NaN channel is unequal even to itself.
    /// </summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
