/*
 * Turns an object's stored fields into JSON on a Utf8JsonWriter supplied by the caller.
 * WriteFields takes the slots of the object's runtime type and passes each to WriteSlot, which
 * uses the slot's own fast writer or falls back to Write. Write picks the JSON form from the
 * ValueShape and recurses through WriteSequence and WritePlain, while scene objects and similar
 * kinds go to the IReferenceWriter. A ValueError gathers its field path on the way out until
 * WriteFields turns it into a ContentException headed by Location, which must be set beforehand.
 * An exception leaves objects or arrays open, so the output is then incomplete.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Platform.Storage;

/// <summary>
/// Writes stored field values as JSON, the inverse of <see cref="ValueReader"/>. Fields appear in
/// declaration order under their own names; small numeric tuples (vectors, colours) and arrays of
/// numbers are written on one line so that files stay readable. Non-finite floats are written as
/// the strings "NaN", "Infinity" and "-Infinity".
/// </summary>
internal sealed class ValueWriter(IReferenceWriter references)
{
    /// <summary>"file: object 'a/b', component 'C'": the start of every error message.</summary>
    public string Location { get; set; } = "";

    /// <summary>Writes <c>{ "field": value, ... }</c> for every stored field of <paramref name="source"/>.</summary>
    public void WriteFields(Utf8JsonWriter w, object source)
    {
        w.WriteStartObject();
        foreach (StoredSlot slot in StoredSlot.For(source.GetType()))
        {
            w.WritePropertyName(slot.Utf8Name);
            try
            {
                WriteSlot(w, source, slot);
            }
            catch (ValueError e)
            {
                // The path is built from the inside out: an error in field 'pos' of element 2 of
                // 'items' arrives here as '[2].pos' and is reported as 'items[2].pos'. Exceptions
                // of other types pass through without the location.
                throw new ContentException($"{Location}, field '{slot.Name}{e.FieldPath}': {e.Message}");
            }
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// The shape chooses the form and the value has to match it: the cast for Single, for example,
    /// fails on a boxed double. A successful call must write exactly one JSON value, because
    /// callers have already written a property name or opened an array.
    /// </summary>
    public void Write(Utf8JsonWriter w, object? value, ValueShape shape)
    {
        // Nulls are settled before the switch, since the unboxing casts below would throw on them.
        if (value is null)
        {
            w.WriteNullValue();
            return;
        }
        switch (shape.Kind)
        {
            case ValueKind.Bool:
                w.WriteBooleanValue((bool)value);
                break;
            case ValueKind.Integer:
                // Convert.ToInt64 overflows for a ulong above long.MaxValue, so ulong has its own
                // branch; the other integer types fit in a long.
                if (value is ulong u)
                {
                    w.WriteNumberValue(u);
                }
                else
                {
                    w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                }
                break;
            case ValueKind.Single:
                WriteSingle(w, (float)value);
                break;
            case ValueKind.Double:
                double d = (double)value;
                if (double.IsFinite(d))
                {
                    w.WriteNumberValue(d);
                }
                else
                {
                    // NaN is tested first because every comparison with it is false, so d > 0
                    // alone would label it "-Infinity".
                    w.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
                }
                break;
            case ValueKind.String:
                w.WriteStringValue((string)value);
                break;
            case ValueKind.Enum:
                string name = value.ToString()!;
                // ToString gives digits when no enum member matches, such as "7" or "-1". A C#
                // identifier cannot start with a digit or a minus sign, so the first character
                // tells a bare number from a name.
                if (name.Length > 0 && (char.IsAsciiDigit(name[0]) || name[0] == '-'))
                {
                    w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                }
                else
                {
                    w.WriteStringValue(name);
                }
                break;
            case ValueKind.Vector2:
            {
                var v = (Vector2)value;
                WriteTuple(w, [v.X, v.Y]);
                break;
            }
            case ValueKind.Vector3:
            {
                var v = (Vector3)value;
                WriteTuple(w, [v.X, v.Y, v.Z]);
                break;
            }
            case ValueKind.Vector4:
            {
                var v = (Vector4)value;
                WriteTuple(w, [v.X, v.Y, v.Z, v.W]);
                break;
            }
            case ValueKind.Quaternion:
            {
                var q = (Quaternion)value;
                WriteTuple(w, [q.X, q.Y, q.Z, q.W]);
                break;
            }
            case ValueKind.Color:
            {
                var c = (Color)value;
                WriteTuple(w, [c.R, c.G, c.B, c.A]);
                break;
            }
            case ValueKind.Matrix:
            {
                var m = (Matrix4x4)value;
                // Entries go row by row, so a translation held in M41, M42 and M43 lands at
                // indexes 12, 13 and 14.
                WriteTuple(w, [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44]);
                break;
            }
            case ValueKind.Int2:
            {
                var v = (Int2)value;
                w.WriteRawValue(string.Create(CultureInfo.InvariantCulture, $"[{v.X}, {v.Y}]"));
                break;
            }
            case ValueKind.Int3:
                WriteInt3(w, (Int3)value);
                break;
            case ValueKind.Array or ValueKind.List:
                WriteSequence(w, (IList)value, ValueShape.Of(shape.Element!));
                break;
            case ValueKind.Queue:
                // WriteSequence needs indexed access, so the queue is copied to a list in
                // enumeration order. The copy is a list of objects, which means integers in a
                // queue take the element-by-element route there.
                WriteSequence(w, ((IEnumerable)value).Cast<object?>().ToList(), ValueShape.Of(shape.Element!));
                break;
            case ValueKind.Material or ValueKind.Mesh:
                // A resource with a known path is stored only as that path; one without is written
                // out in full under "material" or "mesh".
                if (references.PathOf(value) is { } path)
                {
                    w.WriteStartObject();
                    w.WriteString("asset", path);
                    w.WriteEndObject();
                    break;
                }
                w.WriteStartObject();
                w.WritePropertyName(shape.Kind == ValueKind.Material ? "material" : "mesh");
                try
                {
                    if (value is Material m)
                    {
                        ResourceValues.WriteMaterial(w, m, this);
                    }
                    else
                    {
                        ResourceValues.WriteMesh(w, (Mesh)value, this);
                    }
                }
                catch (ValueError err)
                {
                    // The property name joins the error path here because ResourceValues reports
                    // paths relative to the resource itself.
                    throw err.Prepend(shape.Kind == ValueKind.Material ? ".material" : ".mesh");
                }
                w.WriteEndObject();
                break;
            case ValueKind.Plain:
                WritePlain(w, value, shape);
                break;
            case ValueKind.SceneObject or ValueKind.Transform or ValueKind.Component or ValueKind.Asset or ValueKind.Texture or ValueKind.Audio:
                references.WriteReference(w, value, shape);
                break;
            default:
                throw new ValueError($"fields of type {shape.Type.FullName} cannot be stored in files.");
        }
    }

    private void WriteSlot(Utf8JsonWriter w, object owner, StoredSlot slot)
    {
        // The fast writer skips Write, whose object parameter boxes value types. It takes the
        // owner rather than the value, and must also write a single JSON value, as the property
        // name is already out.
        if (slot.FastWrite is { } fast)
        {
            fast(owner, w);
        }
        else
        {
            Write(w, slot.Get(owner), slot.Shape);
        }
    }

    internal static void WriteInt3(Utf8JsonWriter w, Int3 v)
    {
        // An int needs at most 11 characters, as in -2147483648, so three of them with two
        // brackets and two ", " separators take 39 of the 48 bytes.
        Span<byte> buf = stackalloc byte[48];
        int n = 0;
        buf[n++] = (byte)'[';
        Append(buf, ref n, v.X);
        buf[n++] = (byte)',';
        buf[n++] = (byte)' ';
        Append(buf, ref n, v.Y);
        buf[n++] = (byte)',';
        buf[n++] = (byte)' ';
        Append(buf, ref n, v.Z);
        buf[n++] = (byte)']';
        w.WriteRawValue(buf[..n], skipInputValidation: true);
    }

    /// <summary>
    /// Formats the value at position n and moves n past it. The result of TryFormat is not checked,
    /// so the caller's buffer must have room for 11 more bytes.
    /// </summary>
    private static void Append(Span<byte> buf, ref int n, int value)
    {
        value.TryFormat(buf[n..], out int written, default, CultureInfo.InvariantCulture);
        n += written;
    }

    internal static void WriteSingle(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f))
        {
            w.WriteNumberValue(f);
        }
        else
        {
            w.WriteStringValue(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
        }
    }

    private static void WriteTuple(Utf8JsonWriter w, ReadOnlySpan<float> values)
    {
        // One non-finite entry sends the whole tuple through the ordinary array calls, because a
        // bare NaN is not valid JSON and the raw write below skips validation. For example, (1,
        // NaN, 0) becomes 1, "NaN", 0 in an array.
        foreach (float f in values)
        {
            if (!float.IsFinite(f))
            {
                w.WriteStartArray();
                foreach (float g in values)
                {
                    WriteSingle(w, g);
                }
                w.WriteEndArray();
                return;
            }
        }
        // Up to 16 floats of at most 16 characters each, with separators.
        Span<byte> buf = stackalloc byte[16 * 20 + 2];
        int n = 0;
        buf[n++] = (byte)'[';
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0)
            {
                buf[n++] = (byte)',';
                buf[n++] = (byte)' ';
            }
            // The "R" format gives text that parses back to the same float, and the invariant
            // culture keeps the decimal point a dot.
            values[i].TryFormat(buf[n..], out int written, "R", CultureInfo.InvariantCulture);
            n += written;
        }
        buf[n++] = (byte)']';
        w.WriteRawValue(buf[..n], skipInputValidation: true);
    }

    internal static void WriteVector3(Utf8JsonWriter w, Vector3 v) => WriteTuple(w, [v.X, v.Y, v.Z]);

    internal static void WriteColor(Utf8JsonWriter w, Color c) => WriteTuple(w, [c.R, c.G, c.B, c.A]);

    private void WriteSequence(Utf8JsonWriter w, IList list, ValueShape es)
    {
        // The element kind is checked as well as the list type because the runtime lets an
        // int-backed enum array pass as int[], and enums must be written by name. An empty list
        // gives "[]".
        if (es.Kind is ValueKind.Integer && list is int[] or byte[] or List<int> or short[] or long[])
        {
            var sb = new StringBuilder("[");
            for (int i = 0; i < list.Count; i++)
            {
                if (i > 0)
                {
                    sb.Append(", ");
                }
                sb.Append(Convert.ToInt64(list[i], CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
            }
            w.WriteRawValue(sb.Append(']').ToString(), skipInputValidation: true);
            return;
        }
        w.WriteStartArray();
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                Write(w, list[i], es);
            }
            catch (ValueError e)
            {
                // The index goes in front of whatever path the element's own error already
                // carries.
                throw e.Prepend($"[{i}]");
            }
        }
        w.WriteEndArray();
    }

    private void WritePlain(Utf8JsonWriter w, object value, ValueShape shape)
    {
        // An object that contains itself would recurse until the stack ran out, so the writer's
        // depth serves as the limit. CurrentDepth counts every open object and array, including
        // sequences between the plain values.
        if (w.CurrentDepth >= ContentJson.MaxDepth - 4)
        {
            throw new ValueError($"the {shape.Type.Name} values are nested more than {ContentJson.MaxDepth - 4} deep (does one contain itself?).");
        }
        // Reading creates the declared type, so a derived instance would come back cut down.
        if (value.GetType() != shape.Type)
        {
            throw new ValueError($"the value is a {value.GetType().Name}, but only the declared {shape.Type.Name} itself can be stored.");
        }
        w.WriteStartObject();
        // These slots come from the declared shape, which the type check above has made equal to
        // the runtime type's.
        foreach (StoredSlot slot in shape.Slots)
        {
            w.WritePropertyName(slot.Utf8Name);
            try
            {
                WriteSlot(w, value, slot);
            }
            catch (ValueError e)
            {
                throw e.Prepend("." + slot.Name);
            }
        }
        w.WriteEndObject();
    }
}
