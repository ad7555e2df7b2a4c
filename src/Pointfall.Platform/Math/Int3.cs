/*
 * Does integer vector arithmetic component by component and converts to and from float vectors.
 * Going to floats is direct, while coming back needs a choice between Round and Floor, which
 * differ for most fractional inputs.
 */
using System.Numerics;

namespace Pointfall.Platform.Math;

/// <summary>An integer 3-vector: voxel map positions, bounds and sizes.</summary>
public struct Int3 : IEquatable<Int3>
{
    public int X;
    public int Y;
    public int Z;

    public Int3(int x, int y, int z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public static Int3 Zero => default;
    public static Int3 One => new(1, 1, 1);

    public static Int3 operator +(Int3 a, Int3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    public static Int3 operator -(Int3 a, Int3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    public static Int3 operator -(Int3 a) => new(-a.X, -a.Y, -a.Z);

    public static Int3 operator *(Int3 a, int k) => new(a.X * k, a.Y * k, a.Z * k);

    public static bool operator ==(Int3 a, Int3 b) => a.Equals(b);

    public static bool operator !=(Int3 a, Int3 b) => !a.Equals(b);

    /// <summary>
    /// A float holds every integer only up to 16,777,216 in magnitude; larger components may be
    /// rounded.
    /// </summary>
    public readonly Vector3 ToVector3() => new(X, Y, Z);

    /// <summary>Rounds each component to the nearest integer, halves away from zero.</summary>
    public static Int3 Round(Vector3 v) => new(
        (int)MathF.Round(v.X, MidpointRounding.AwayFromZero),
        (int)MathF.Round(v.Y, MidpointRounding.AwayFromZero),
        (int)MathF.Round(v.Z, MidpointRounding.AwayFromZero));

    /// <summary>
    /// Rounds towards negative infinity, so -0.5 becomes -1 where a bare cast would give 0 and
    /// merge the cells on both sides of the origin.
    /// </summary>
    public static Int3 Floor(Vector3 v) => new((int)MathF.Floor(v.X), (int)MathF.Floor(v.Y), (int)MathF.Floor(v.Z));

    /// <summary>
    /// Works per axis, so the result can be neither input: (1, 5, 0) and (3, 2, 0) give (1, 2, 0).
    /// </summary>
    public static Int3 Min(Int3 a, Int3 b) => new(System.Math.Min(a.X, b.X), System.Math.Min(a.Y, b.Y), System.Math.Min(a.Z, b.Z));

    public static Int3 Max(Int3 a, Int3 b) => new(System.Math.Max(a.X, b.X), System.Math.Max(a.Y, b.Y), System.Math.Max(a.Z, b.Z));

    public readonly bool Equals(Int3 other) => X == other.X && Y == other.Y && Z == other.Z;

    public override readonly bool Equals(object? obj) => obj is Int3 o && Equals(o);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);

    public override readonly string ToString() => $"({X}, {Y}, {Z})";
}
