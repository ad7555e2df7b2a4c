/*
 * Converts parsed JSON into .NET values, steered by the ValueShape of the declared type rather
 * than by what the JSON looks like. FillFields matches JSON properties to stored slots and hands
 * each to Assign, which calls Read or a slot's fast reader; Read picks a helper by kind, and
 * arrays, lists and plain objects recurse back into Read or Assign. A bad value is thrown as a
 * ValueError that gathers its field path on the way out, and FillFields turns it into a
 * ContentException that starts with Location, so Location has to be set first. Code that calls
 * Read directly receives the bare ValueError. The element count is shared by everything read
 * through one instance.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Pointfall.Platform.Math;

namespace Pointfall.Platform.Storage;

/// <summary>
/// Turns JSON values into stored field values of their declared types: numbers, bools, strings,
/// enums (name or number), vectors, quaternions, colours, integer vectors, matrices, arrays and
/// lists, plain serialisable classes and structs, and references through an <see cref="IReferenceReader"/>.
/// Nothing is instantiated but the declared types themselves. The number of array elements read is
/// bounded, so a hostile file cannot exhaust memory.
/// </summary>
internal sealed class ValueReader(IReferenceReader references, long maxElements)
{
    /// <summary>
    /// Running total over the life of the reader; nothing resets it, so the limit covers the sum of
    /// the arrays, lists and queues read, not each one. Nested arrays count at both levels:
    /// [[1,2],[3,4]] adds 2, then 2 and 2, making 6. Fixed-length vectors and matrices are not
    /// counted.
    /// </summary>
    private long _elements;

    /// <summary>"file: object 'a/b', component 'C'" or "file: asset 'T'": the start of every error message.</summary>
    public string Location { get; set; } = "";

    /// <summary>
    /// Fills the stored fields of <paramref name="target"/> from a JSON object of field values; fields
    /// the object does not mention keep their construction values. An unknown field is an error.
    /// </summary>
    public void FillFields(object target, JsonElement fields)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException($"{Location}: expected \"fields\" to be an object of field values, found {Describe(fields)}.");
        }
        // Uses the runtime type of the target, so fields of a derived class are found even when
        // the caller holds it as a base type.
        StoredSlot[] slots = StoredSlot.For(target.GetType());
        foreach (JsonProperty p in fields.EnumerateObject())
        {
            // Properties are applied in file order, so a name that occurs twice ends with its last
            // value, and when one field fails the earlier ones have already been set on the
            // target.
            StoredSlot? slot = Find(slots, p);
            if (slot is null)
            {
                throw new ContentException(
                    $"{Location}, field '{p.Name}': no such stored field on {target.GetType().Name}; expected one of {string.Join(", ", slots.Select(static s => s.Name))}.");
            }
            // Just ValueError is caught, because it still lacks the location and the root field
            // name. Other exceptions pass through unchanged.
            try
            {
                Assign(target, slot, p.Value);
            }
            catch (ValueError e)
            {
                throw new ContentException($"{Location}, field '{slot.Name}{e.FieldPath}': {e.Message}");
            }
        }
    }

    /// <summary>
    /// Returns the value boxed as the declared type, or null where the kind admits JSON null; a
    /// value that does not fit raises a ValueError. No range or finiteness rule of the field is
    /// applied here, since the shape knows the type but not the field: that is Assign's work.
    /// </summary>
    public object? Read(JsonElement e, ValueShape shape)
    {
        switch (shape.Kind)
        {
            case ValueKind.Bool:
                return e.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Mismatch(e, shape),
                };
            case ValueKind.Integer:
                return ReadInteger(e, shape);
            case ValueKind.Single:
                return ReadSingle(e, shape);
            case ValueKind.Double:
                return ReadDouble(e, shape);
            case ValueKind.String:
                return e.ValueKind switch
                {
                    JsonValueKind.String => e.GetString(),
                    JsonValueKind.Null => null,
                    _ => throw Mismatch(e, shape),
                };
            case ValueKind.Enum:
                return ReadEnum(e, shape);
            case ValueKind.Vector2:
            {
                // The span's length is also the rule for the input: ReadFloats refuses an array
                // whose length differs from it, so the indexes used below are filled.
                Span<float> v = stackalloc float[2];
                ReadFloats(e, shape, v);
                return new Vector2(v[0], v[1]);
            }
            case ValueKind.Vector3:
            {
                Span<float> v = stackalloc float[3];
                ReadFloats(e, shape, v);
                return new Vector3(v[0], v[1], v[2]);
            }
            case ValueKind.Vector4:
            {
                Span<float> v = stackalloc float[4];
                ReadFloats(e, shape, v);
                return new Vector4(v[0], v[1], v[2], v[3]);
            }
            case ValueKind.Quaternion:
            {
                Span<float> v = stackalloc float[4];
                ReadFloats(e, shape, v);
                return new Quaternion(v[0], v[1], v[2], v[3]);
            }
            case ValueKind.Color:
            {
                Span<float> v = stackalloc float[4];
                ReadFloats(e, shape, v);
                return new Color(v[0], v[1], v[2], v[3]);
            }
            case ValueKind.Matrix:
            {
                Span<float> m = stackalloc float[16];
                ReadFloats(e, shape, m);
                // The 16 numbers are taken row by row, so the element at index 4 becomes the first
                // value of the second row (M21).
                return new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
            }
            case ValueKind.Int2:
            {
                Span<int> v = stackalloc int[2];
                ReadInts(e, shape, v);
                return new Int2(v[0], v[1]);
            }
            case ValueKind.Int3:
                return ReadInt3(e, shape);
            case ValueKind.Array:
                return ReadArray(e, shape);
            // Lists and queues share one path because their differences sit in the shape's Create
            // and AddItem delegates.
            case ValueKind.List or ValueKind.Queue:
                return ReadList(e, shape);
            case ValueKind.Material or ValueKind.Mesh:
                if (e.ValueKind == JsonValueKind.Null)
                {
                    return null;
                }
                // The "asset" property is tested first, so an object that carries it is read as a
                // file reference and its other properties are not looked at here.
                if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out _))
                {
                    return references.ReadReference(e, shape);
                }
                string key = shape.Kind == ValueKind.Material ? "material" : "mesh";
                // An inline resource must be an object with exactly one property, named after its
                // kind. {"mesh": {...}, "extra": 1} is a mismatch, so a stray property is reported
                // instead of being dropped.
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out JsonElement inline) || e.GetPropertyCount() != 1)
                {
                    throw Mismatch(e, shape);
                }
                try
                {
                    return shape.Kind == ValueKind.Material ? ResourceValues.ReadMaterial(inline, this) : ResourceValues.ReadMesh(inline, this);
                }
                catch (ValueError err)
                {
                    // Adds the wrapper key to the path, so an error inside the inline value of a
                    // field "skin" is reported under "skin.material".
                    throw err.Prepend("." + key);
                }
            case ValueKind.Plain:
                return ReadPlain(e, shape);
            case ValueKind.SceneObject or ValueKind.Transform or ValueKind.Component or ValueKind.Asset or ValueKind.Texture or ValueKind.Audio:
                // Null clears the reference without asking the reference reader, which this class
                // calls with JSON objects only.
                if (e.ValueKind == JsonValueKind.Null)
                {
                    return null;
                }
                if (e.ValueKind != JsonValueKind.Object)
                {
                    throw Mismatch(e, shape);
                }
                return references.ReadReference(e, shape);
            default:
                // Reached for ValueKind.Unsupported, the one kind without a case above. A new
                // ValueKind also ends up here until it is given a case.
                throw new ValueError($"fields of type {shape.Type.FullName} cannot be stored in files.");
        }
    }

    private void Assign(object target, StoredSlot slot, JsonElement value)
    {
        // The check must come before the fast path: a fast reader is given the target itself and
        // hands no value back to this method, so there would be nothing to test before the field
        // changed. Slots with neither feature take the general route through Read.
        if (slot.NeedsCheck)
        {
            // Checked before it is set, so a refused value never reaches the object.
            object? v = Read(value, slot.Shape);
            if (StoredValueCheck.Problem(slot.Field, v) is { } problem)
            {
                // Thrown without a path segment, since the caller, FillFields or ReadPlain, knows
                // the slot name and adds it.
                throw new ValueError(problem);
            }
            slot.Set(target, v);
        }
        else if (slot.FastRead is { } fast)
        {
            fast(target, value, slot.Shape);
        }
        else
        {
            slot.Set(target, Read(value, slot.Shape));
        }
    }

    /// <summary>
    /// Builds the exception and leaves throwing to the caller, so "throw Mismatch(...)" can stand
    /// as a switch arm or end a method that returns a value. For a byte field given 300 the text is
    /// "expected a whole number from 0 to 255, found the number 300."
    /// </summary>
    public static ValueError Mismatch(JsonElement e, ValueShape shape) => new($"expected {shape.Expected}, found {Describe(e)}.");

    /// <summary>
    /// Numbers are shown as their raw JSON text, so the user sees what the file holds, even for a
    /// number that no .NET type here could represent.
    /// </summary>
    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Shorten(e.GetString() ?? "")}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"an array of {e.GetArrayLength()} values",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    /// <summary>
    /// Keeps messages short: 40 characters pass whole, while 41 are cut to the first 40 plus three
    /// dots.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>
    /// Compares the property name with the slot's encoded name, which avoids building a string for
    /// each property. The match is case-sensitive, and null means that no slot has the name.
    /// </summary>
    private static StoredSlot? Find(StoredSlot[] slots, JsonProperty p)
    {
        foreach (StoredSlot s in slots)
        {
            if (p.NameEquals(s.Utf8Name.EncodedUtf8Bytes))
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>
    /// The result is boxed as the declared type, a byte for a byte field and not a long, because
    /// unboxing demands the exact type.
    /// </summary>
    internal static object ReadInteger(JsonElement e, ValueShape shape)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (e.TryGetInt64(out long l))
            {
                // Min is signed and Max unsigned, so they are tested apart, and the l < 0 test
                // keeps a negative number from wrapping to a huge ulong in the cast. For sbyte, -5
                // passes Min (-128) and skips Max; for byte, -1 fails Min (0) and 300 fails Max
                // (255).
                if (l >= shape.Min && (l < 0 || (ulong)l <= shape.Max))
                {
                    return Convert.ChangeType(l, shape.Type, CultureInfo.InvariantCulture);
                }
            }
            else if (shape.Max == ulong.MaxValue && e.TryGetUInt64(out ulong u))
            {
                // Only ulong has this Max, so the branch serves numbers above long.MaxValue, such
                // as 9223372036854775808, which TryGetInt64 refuses. The value already has the
                // declared type and needs no conversion.
                return u;
            }
        }
        throw Mismatch(e, shape);
    }

    /// <summary>
    /// The int range comes from TryGetInt32, and the shape serves the error text alone. For one
    /// component of an Int3 it is the shape of the whole vector, so the message describes the
    /// three-number array.
    /// </summary>
    internal static int ReadInt(JsonElement e, ValueShape shape)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i))
        {
            return i;
        }
        throw Mismatch(e, shape);
    }

    internal static float ReadSingle(JsonElement e, ValueShape shape) =>
        ReadReal(e, shape, static (JsonElement j, out float f) => j.TryGetSingle(out f));

    private static double ReadDouble(JsonElement e, ValueShape shape) =>
        ReadReal(e, shape, static (JsonElement j, out double d) => j.TryGetDouble(out d));

    /// <summary>
    /// A delegate type of its own, because Func cannot express an out parameter.
    /// </summary>
    private delegate bool NumberParser<T>(JsonElement e, out T value);

    // Finite numbers are written as JSON numbers and the three non-finite values as the strings
    // "NaN", "Infinity" and "-Infinity". Each width parses the text itself: a float read through a
    // double would be rounded twice and could land one ulp off the value that was written.
    private static T ReadReal<T>(JsonElement e, ValueShape shape, NumberParser<T> parse) where T : IFloatingPointIeee754<T>
    {
        // The parser may turn a number too large for T, such as 1e39 for a float, into infinity.
        // IsFinite rejects that, so infinity enters through its string form and not through
        // overflow.
        if (e.ValueKind == JsonValueKind.Number && parse(e, out T x) && T.IsFinite(x))
        {
            return x;
        }
        if (e.ValueKind == JsonValueKind.String)
        {
            // The three spellings are matched exactly, including case. Accepting one here does not
            // settle the matter: Assign still runs StoredValueCheck on slots that need it.
            switch (e.GetString())
            {
                case "NaN": return T.NaN;
                case "Infinity": return T.PositiveInfinity;
                case "-Infinity": return T.NegativeInfinity;
            }
        }
        throw Mismatch(e, shape);
    }

    private static object ReadEnum(JsonElement e, ValueShape shape)
    {
        Type t = shape.Type;
        // For flags enums the defined-value test is skipped, because a combination such as 1 | 2 =
        // 3 is valid without having a name of its own. Other enums must match a declared value,
        // whether given by name or by number.
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        if (e.ValueKind == JsonValueKind.String)
        {
            string name = e.GetString() ?? "";
            // Names only: a numeric string would slip past the defined-value check below.
            if (name.Length > 0 && !char.IsAsciiDigit(name[0]) && name[0] != '-' &&
                Enum.TryParse(t, name, ignoreCase: false, out object? value) && (flags || Enum.IsDefined(t, value!)))
            {
                return value!;
            }
        }
        else if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n))
        {
            object value = Enum.ToObject(t, n);
            if (flags || Enum.IsDefined(t, value))
            {
                return value;
            }
        }
        throw Mismatch(e, shape);
    }

    private static void ReadFloats(JsonElement e, ValueShape shape, Span<float> into)
    {
        // An exact length is required before the loop starts, which keeps i inside the span and
        // leaves no component unset. Null is refused as well.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != into.Length)
        {
            throw Mismatch(e, shape);
        }
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            // Passes the vector's shape, not a float's, so a bad component is reported against the
            // whole array and no index is added to the path.
            into[i++] = ReadSingle(item, shape);
        }
    }

    private static void ReadInts(JsonElement e, ValueShape shape, Span<int> into)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != into.Length)
        {
            throw Mismatch(e, shape);
        }
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            into[i++] = ReadInt(item, shape);
        }
    }

    internal static Int3 ReadInt3(JsonElement e, ValueShape shape)
    {
        // Checked before indexing: on a shorter array e[2] would throw an index exception, which
        // FillFields does not turn into a message with a location.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3)
        {
            throw Mismatch(e, shape);
        }
        return new Int3(ReadInt(e[0], shape), ReadInt(e[1], shape), ReadInt(e[2], shape));
    }

    private void CountElements(int n)
    {
        // Callers count before they allocate, so an array that breaks the limit is refused before
        // its memory is claimed. Reaching the limit exactly is allowed: with a limit of 1000, 600
        // and then 400 pass, and one more element throws.
        _elements += n;
        if (_elements > maxElements)
        {
            throw new ValueError($"the file holds more than {maxElements} array elements, which is more than a file of this kind may hold.");
        }
    }

    private object? ReadArray(JsonElement e, ValueShape shape)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw Mismatch(e, shape);
        }
        int n = e.GetArrayLength();
        CountElements(n);
        Type et = shape.Element!;
        ValueShape es = ValueShape.Of(et);
        // Int and float arrays are read by typed loops that avoid boxing each element; other
        // element types go through Read and Array.SetValue.
        if (et == typeof(int))
        {
            int[] ints = new int[n];
            int k = 0;
            foreach (JsonElement item in e.EnumerateArray())
            {
                ints[k] = ReadElement(item, es, k, static (x, s) => ReadInt(x, s));
                k++;
            }
            return ints;
        }
        if (et == typeof(float))
        {
            float[] floats = new float[n];
            int k = 0;
            foreach (JsonElement item in e.EnumerateArray())
            {
                floats[k] = ReadElement(item, es, k, static (x, s) => ReadSingle(x, s));
                k++;
            }
            return floats;
        }
        var array = Array.CreateInstance(et, n);
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            array.SetValue(ReadElement(item, es, i), i);
            i++;
        }
        return array;
    }

    private object? ReadList(JsonElement e, ValueShape shape)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw Mismatch(e, shape);
        }
        int n = e.GetArrayLength();
        CountElements(n);
        ValueShape es = ValueShape.Of(shape.Element!);
        object list = shape.Create!();
        // Sets the capacity once so that the list does not regrow while it fills. A queue is not
        // an IList and skips this step.
        if (list is IList { } && list.GetType().GetProperty("Capacity") is { } cap)
        {
            cap.SetValue(list, n);
        }
        // Items are added in file order, so for a queue the first value in the JSON is the first
        // to be dequeued.
        Action<object, object?> add = shape.AddItem!;
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            add(list, ReadElement(item, es, i));
            i++;
        }
        return list;
    }

    private object? ReadElement(JsonElement item, ValueShape es, int index)
    {
        try
        {
            return Read(item, es);
        }
        catch (ValueError err)
        {
            // Segments are put in front while the exception travels outward: ".pos" from
            // ReadPlain, then "[3]" here, then the slot name "parts" in FillFields, giving
            // "parts[3].pos". The same exception object is rethrown, so the path gathered so far
            // is kept.
            throw err.Prepend($"[{index}]");
        }
    }

    /// <summary>
    /// Typed twin of the method above: it returns T directly and takes the read function as an
    /// argument, with the same index handling on failure.
    /// </summary>
    private static T ReadElement<T>(JsonElement item, ValueShape es, int index, Func<JsonElement, ValueShape, T> read)
    {
        try
        {
            return read(item, es);
        }
        catch (ValueError err)
        {
            throw err.Prepend($"[{index}]");
        }
    }

    private object? ReadPlain(JsonElement e, ValueShape shape)
    {
        // Null is a valid value for a class. For a struct it falls through to the mismatch below,
        // since a struct cannot be null.
        if (e.ValueKind == JsonValueKind.Null && !shape.Type.IsValueType)
        {
            return null;
        }
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Mismatch(e, shape);
        }
        // Fields missing from the JSON keep what Create gave them. The variable is an object, so a
        // struct stays in its box while its fields are set; unboxing it first would change a copy.
        object target = shape.Create!();
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (!shape.SlotsByName.TryGetValue(p.Name, out StoredSlot? slot))
            {
                throw new ValueError(
                    $"{shape.Type.Name} has no stored field '{p.Name}'; expected one of {string.Join(", ", shape.Slots.Select(static s => s.Name))}.").Prepend("." + p.Name);
            }
            try
            {
                // Going through Assign applies each nested field's own range and finiteness rules,
                // as at the top level.
                Assign(target, slot, p.Value);
            }
            catch (ValueError err)
            {
                throw err.Prepend("." + slot.Name);
            }
        }
        return target;
    }
}
