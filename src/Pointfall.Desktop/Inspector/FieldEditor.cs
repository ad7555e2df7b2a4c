using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Storage;

namespace Pointfall.Desktop.Inspector;

/// <summary>
/// The inspector's editing logic, free of any drawing: what kind of editor a field type gets, how a
/// typed-in text or an edited value is converted to the field's exact type, and the write itself.
/// A value that does not convert is refused with a reason and the field keeps its value. Writing a
/// field of a component runs its fields-restored hook, as a scene load would, so derived engine state
/// (a collider's shape, a slider's fill) follows; writing into an asset marks it changed so it is saved.
/// Main thread only, like every component access.
/// </summary>
public static class FieldEditor
{
    /// <summary>Strings at least this long, or with a line break, get a multi-line editor.</summary>
    public const int MultilineThreshold = 64;

    /// <summary>
    /// The field type's kind as storage sees it, so the inspector edits exactly what a scene file can
    /// hold; a nullable type is classified by its underlying type.
    /// </summary>
    public static ValueKind Classify(Type t) => ValueShape.Of(Nullable.GetUnderlyingType(t) ?? t).Kind;

    /// <summary>Scene objects, components and assets: shown by name, not edited in place.</summary>
    public static bool IsReference(ValueKind kind) =>
        kind is ValueKind.SceneObject or ValueKind.Transform or ValueKind.Component or ValueKind.Asset or ValueKind.Texture or
            ValueKind.Audio or ValueKind.Material or ValueKind.Mesh;

    /// <summary>
    /// Values held inline whose own stored fields are edited: plain classes and structs, and the matrix
    /// and queue, which the inspector opens field by field rather than give an editor of their own.
    /// </summary>
    public static bool IsNested(ValueKind kind) => kind is ValueKind.Plain or ValueKind.Matrix or ValueKind.Queue;

    private static bool IsReal(ValueKind kind) => kind is ValueKind.Single or ValueKind.Double;

    /// <summary>The element type of an array or list type.</summary>
    public static Type ElementType(Type listType) => listType.IsArray ? listType.GetElementType()! : listType.GetGenericArguments()[0];

    /// <summary>Whether a string value should be edited in a multi-line box.</summary>
    public static bool IsLongText(string? s) => s is not null && (s.Length >= MultilineThreshold || s.Contains('\n'));

    /// <summary>
    /// Converts <paramref name="value"/> (already of a compatible type, a number of another width, an
    /// enum name or index, or a text as typed) to <paramref name="type"/>.
    /// </summary>
    public static bool TryConvert(Type type, object? value, out object? result, out string error)
    {
        result = null;
        error = "";
        Type u = Nullable.GetUnderlyingType(type) ?? type;
        if (value is null)
        {
            if (!type.IsValueType || Nullable.GetUnderlyingType(type) is not null)
            {
                return true;
            }
            error = $"{type.Name} cannot be empty.";
            return false;
        }
        if (u.IsInstanceOfType(value))
        {
            result = value;
            return true;
        }
        if (value is string text)
        {
            return TryParse(u, text, out result, out error);
        }
        try
        {
            switch (Classify(u))
            {
                case ValueKind.Integer or ValueKind.Single or ValueKind.Double:
                    if (value is IConvertible)
                    {
                        double d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                        if (IsReal(Classify(u)) || IsIntegral(d))
                        {
                            result = Convert.ChangeType(d, u, CultureInfo.InvariantCulture);
                            return true;
                        }
                        error = $"{value} is not a whole number.";
                        return false;
                    }
                    break;
                case ValueKind.Enum:
                    if (value is IConvertible)
                    {
                        long n = Convert.ToInt64(value, CultureInfo.InvariantCulture);
                        object e = Enum.ToObject(u, n);
                        if (Enum.IsDefined(u, e) || u.IsDefined(typeof(FlagsAttribute), false))
                        {
                            result = e;
                            return true;
                        }
                        error = $"{n} is not a value of {u.Name}.";
                        return false;
                    }
                    break;
                case ValueKind.Color when value is Vector4 v:
                    result = Color.FromVector4(v);
                    return true;
                case ValueKind.Vector4 when value is Color c:
                    result = c.ToVector4();
                    return true;
            }
        }
        catch (Exception ex) when (ex is OverflowException or InvalidCastException or FormatException)
        {
            error = $"{value} does not fit {u.Name}: {ex.Message}";
            return false;
        }
        error = $"A {value.GetType().Name} cannot be stored in a {u.Name} field.";
        return false;
    }

    /// <summary>Parses text as typed into an editor: numbers in invariant form, bools, enum names, vectors as "x, y[, z[, w]]".</summary>
    public static bool TryParse(Type type, string text, out object? result, out string error)
    {
        result = null;
        error = "";
        Type u = Nullable.GetUnderlyingType(type) ?? type;
        string t = text.Trim();
        CultureInfo inv = CultureInfo.InvariantCulture;
        switch (Classify(u))
        {
            case ValueKind.String:
                result = text;
                return true;
            case ValueKind.Bool:
                if (bool.TryParse(t, out bool b))
                {
                    result = b;
                    return true;
                }
                if (t is "0" or "1")
                {
                    result = t == "1";
                    return true;
                }
                break;
            case ValueKind.Integer:
                if (long.TryParse(t, NumberStyles.Integer, inv, out long l))
                {
                    return TryConvert(u, l, out result, out error);
                }
                break;
            case ValueKind.Single or ValueKind.Double:
                if (double.TryParse(t, NumberStyles.Float, inv, out double d))
                {
                    return TryConvert(u, d, out result, out error);
                }
                break;
            case ValueKind.Enum:
                if (Enum.TryParse(u, t, ignoreCase: true, out object? e) && (Enum.IsDefined(u, e!) || u.IsDefined(typeof(FlagsAttribute), false)))
                {
                    result = e;
                    return true;
                }
                break;
            case ValueKind.Vector2 or ValueKind.Vector3 or ValueKind.Vector4 or ValueKind.Quaternion or ValueKind.Color or ValueKind.Int2 or ValueKind.Int3:
                return TryParseTuple(u, t, out result, out error);
        }
        error = $"'{text}' is not a {u.Name}.";
        return false;
    }

    /// <summary>Writes a field after converting the value; false (with the reason) leaves the field as it was.</summary>
    public static bool TrySet(object owner, FieldInfo field, object? value, out string error)
    {
        if (field.IsInitOnly || field.IsLiteral)
        {
            error = $"{field.Name} is read-only.";
            return false;
        }
        if (!TryConvert(field.FieldType, value, out object? converted, out error))
        {
            return false;
        }
        if (StoredValueCheck.Problem(field, converted) is { } problem)
        {
            error = problem;
            return false;
        }
        field.SetValue(owner, converted);
        Touched(owner);
        return true;
    }

    /// <summary>Writes element <paramref name="index"/> of an array or list.</summary>
    public static bool TrySetElement(IList list, int index, object? value, out string error)
    {
        if ((uint)index >= (uint)list.Count)
        {
            error = $"Index {index} is outside the list of {list.Count}.";
            return false;
        }
        if (!TryConvert(ElementType(list.GetType()), value, out object? converted, out error))
        {
            return false;
        }
        list[index] = converted;
        return true;
    }

    /// <summary>
    /// Appends a default element (a new plain-data object, a copy of the last value, or the type's
    /// default) to the list in the field; an array field is replaced by a one-longer copy.
    /// </summary>
    public static void AddElement(object owner, FieldInfo field)
    {
        Type elem = ElementType(field.FieldType);
        object? current = field.GetValue(owner);
        object? item = NewElement(elem, current as IList);
        if (field.FieldType.IsArray)
        {
            Array old = current as Array ?? Array.CreateInstance(elem, 0);
            var grown = Array.CreateInstance(elem, old.Length + 1);
            Array.Copy(old, grown, old.Length);
            grown.SetValue(item, old.Length);
            field.SetValue(owner, grown);
        }
        else
        {
            if (current is not IList list)
            {
                list = (IList)Activator.CreateInstance(field.FieldType)!;
                field.SetValue(owner, list);
            }
            list.Add(item);
        }
        Touched(owner);
    }

    /// <summary>Removes element <paramref name="index"/>; an array field is replaced by a one-shorter copy.</summary>
    public static bool RemoveElement(object owner, FieldInfo field, int index)
    {
        object? current = field.GetValue(owner);
        if (current is not IList list || (uint)index >= (uint)list.Count)
        {
            return false;
        }
        if (current is Array arr)
        {
            var shrunk = Array.CreateInstance(ElementType(field.FieldType), arr.Length - 1);
            Array.Copy(arr, 0, shrunk, 0, index);
            Array.Copy(arr, index + 1, shrunk, index, arr.Length - index - 1);
            field.SetValue(owner, shrunk);
        }
        else
        {
            list.RemoveAt(index);
        }
        Touched(owner);
        return true;
    }

    /// <summary>A value as the inspector shows it: references by name, vectors and colours as tuples.</summary>
    public static string Format(object? value) => value switch
    {
        null => "None",
        Component c => c.IsAlive ? $"{c.SceneObject.Name} ({c.GetType().Name})" : $"Missing ({c.GetType().Name})",
        SceneObject o => o.IsAlive ? o.Name : $"Missing ({o.Name})",
        Transform t => t.SceneObject.IsAlive ? $"{t.SceneObject.Name} (Transform)" : "Missing (Transform)",
        DataAsset a => a.Name.Length > 0 ? $"{a.Name} ({a.GetType().Name})" : a.GetType().Name,
        float f => f.ToString("0.#####", CultureInfo.InvariantCulture),
        double d => d.ToString("0.#####", CultureInfo.InvariantCulture),
        Vector2 v => Tuple(v.X, v.Y),
        Vector3 v => Tuple(v.X, v.Y, v.Z),
        Vector4 v => Tuple(v.X, v.Y, v.Z, v.W),
        Quaternion q => Tuple(q.X, q.Y, q.Z, q.W),
        Color c => Tuple(c.R, c.G, c.B, c.A),
        IList l => $"{l.GetType().Name.Replace("`1", "", StringComparison.Ordinal)} [{l.Count}]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>After a write: rebuild a component's derived state, or mark an asset for saving.</summary>
    public static void Touched(object owner)
    {
        switch (owner)
        {
            case Component c when c.IsAlive:
                c.OnFieldsRestored();
                break;
            case DataAsset a:
                a.MarkChanged();
                break;
        }
    }

    private static object? NewElement(Type elem, IList? existing)
    {
        if (existing is { Count: > 0 } && (elem.IsValueType || elem == typeof(string) || IsReference(Classify(elem))))
        {
            return existing[existing.Count - 1];
        }
        if (elem == typeof(string))
        {
            return "";
        }
        if (elem.IsValueType)
        {
            return Activator.CreateInstance(elem);
        }
        if (IsNested(Classify(elem)) && elem.GetConstructor(Type.EmptyTypes) is not null)
        {
            return Activator.CreateInstance(elem);
        }
        return null;
    }

    private static bool IsIntegral(double d) => !double.IsNaN(d) && !double.IsInfinity(d) && System.Math.Floor(d) == d;

    private static bool TryParseTuple(Type u, string text, out object? result, out string error)
    {
        result = null;
        string[] parts = text.Trim('(', ')', ' ').Split(',', StringSplitOptions.TrimEntries);
        int want = u == typeof(Vector2) || u == typeof(Int2) ? 2 : u == typeof(Vector3) || u == typeof(Int3) ? 3 : 4;
        bool integers = u == typeof(Int2) || u == typeof(Int3);
        float[] v = new float[4];
        int[] n = new int[3];
        if (parts.Length != want && !(u == typeof(Color) && parts.Length == 3))
        {
            error = $"'{text}' needs {want} numbers separated by commas.";
            return false;
        }
        v[3] = 1f;
        for (int i = 0; i < parts.Length; i++)
        {
            bool ok = integers
                ? i < 3 && int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out n[i])
                : float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]);
            if (!ok)
            {
                error = $"'{parts[i]}' is not a {(integers ? "whole number" : "number")}.";
                return false;
            }
        }
        error = "";
        result = u == typeof(Vector2) ? new Vector2(v[0], v[1])
            : u == typeof(Vector3) ? new Vector3(v[0], v[1], v[2])
            : u == typeof(Vector4) ? new Vector4(v[0], v[1], v[2], v[3])
            : u == typeof(Quaternion) ? Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]))
            : u == typeof(Color) ? new Color(v[0], v[1], v[2], v[3])
            : u == typeof(Int2) ? new Int2(n[0], n[1])
            : (object)new Int3(n[0], n[1], n[2]);
        return true;
    }

    private static string Tuple(params float[] xs) => string.Join(", ", xs.Select(static x => x.ToString("0.###", CultureInfo.InvariantCulture)));
}
