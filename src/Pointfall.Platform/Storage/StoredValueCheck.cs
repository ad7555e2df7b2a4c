using System.Globalization;
using System.Numerics;
using System.Reflection;
using Pointfall.Platform.Math;

namespace Pointfall.Platform.Storage;

/// <summary>
/// What a stored field may hold when a value enters from outside (a scene or asset file, the
/// inspector): floats finite unless the field allows otherwise, numbers within the field's
/// <see cref="StoredRangeAttribute"/>. Values that pass are ones the engine can work with.
/// </summary>
public static class StoredValueCheck
{
    /// <summary>Whether values of the field need a look at all (a float-bearing type or a declared range).</summary>
    public static bool Applies(FieldInfo field) =>
        field.IsDefined(typeof(StoredRangeAttribute)) ||
        (!field.IsDefined(typeof(AllowNonFiniteAttribute)) && HasFloats(field.FieldType));

    /// <summary>Why <paramref name="value"/> cannot go into <paramref name="field"/>, or null when it can.</summary>
    public static string? Problem(FieldInfo field, object? value)
    {
        bool finite = !field.IsDefined(typeof(AllowNonFiniteAttribute));
        StoredRangeAttribute? range = field.GetCustomAttribute<StoredRangeAttribute>();
        Span<double> parts = stackalloc double[16];
        int n = Components(value, parts);
        for (int i = 0; i < n; i++)
        {
            double v = parts[i];
            if (finite && !double.IsFinite(v))
            {
                return $"{Shown(v)} is not a finite number; the engine cannot use it.";
            }
            if (range is not null && !(v >= range.Min && v <= range.Max))
            {
                return $"{Shown(v)} is outside the range {Shown(range.Min)} to {Shown(range.Max)} this field takes.";
            }
        }
        return null;
    }

    private static bool HasFloats(Type t) =>
        t == typeof(float) || t == typeof(double) || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) ||
        t == typeof(Quaternion) || t == typeof(Color) || t == typeof(Matrix4x4);

    private static int Components(object? value, Span<double> into)
    {
        switch (value)
        {
            case float f:
                into[0] = f;
                return 1;
            case double d:
                into[0] = d;
                return 1;
            case int i:
                into[0] = i;
                return 1;
            case long l:
                into[0] = l;
                return 1;
            case Vector2 v:
                (into[0], into[1]) = (v.X, v.Y);
                return 2;
            case Vector3 v:
                (into[0], into[1], into[2]) = (v.X, v.Y, v.Z);
                return 3;
            case Vector4 v:
                (into[0], into[1], into[2], into[3]) = (v.X, v.Y, v.Z, v.W);
                return 4;
            case Quaternion q:
                (into[0], into[1], into[2], into[3]) = (q.X, q.Y, q.Z, q.W);
                return 4;
            case Color c:
                (into[0], into[1], into[2], into[3]) = (c.R, c.G, c.B, c.A);
                return 4;
            case Int2 v:
                (into[0], into[1]) = (v.X, v.Y);
                return 2;
            case Int3 v:
                (into[0], into[1], into[2]) = (v.X, v.Y, v.Z);
                return 3;
            case Matrix4x4 m:
                for (int r = 0; r < 4; r++)
                {
                    for (int k = 0; k < 4; k++)
                    {
                        into[r * 4 + k] = m[r, k];
                    }
                }
                return 16;
            default:
                return 0;
        }
    }

    /// <summary>A value as the file wrote it: a float widened to a double is shown as the float.</summary>
    private static string Shown(double v) =>
        (double)(float)v == v ? ((float)v).ToString("R", CultureInfo.InvariantCulture) : v.ToString("R", CultureInfo.InvariantCulture);
}
