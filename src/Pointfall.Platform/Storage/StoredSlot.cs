/*
 * Turns each stored field of a type into a slot of compiled delegates, so that reading and writing
 * a field costs reflection once instead of on every access. For builds the slots of a type on
 * first request and hands out the cached array afterwards. Get and Set work for any field type
 * through boxed values, while FastWrite and FastRead move JSON values without boxing and are null
 * where they do not apply, so callers must test them and fall back. The shape and the need for a
 * check are worked out on first use.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Pointfall.Platform.Math;

namespace Pointfall.Platform.Storage;

/// <summary>One stored field of a plain type with compiled get and set (boxed values).</summary>
internal sealed class StoredSlot
{
    /// <summary>
    /// Callers asking for the same type share one array, so its elements must not be replaced.
    /// Racing first calls may build it twice, but only one result is kept.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, StoredSlot[]> Cache = new();

    /// <summary>The stored fields (<see cref="Core.StoredFields"/>) of any type, in declaration order.</summary>
    public static StoredSlot[] For(Type type) =>
        Cache.GetOrAdd(type, static t => Core.StoredFields.Of(t).Select(static f => new StoredSlot(f)).ToArray());

    public StoredSlot(FieldInfo field)
    {
        Field = field;
        Name = field.Name;
        // Escaped once here, so writing the property name needs no further encoding.
        Utf8Name = JsonEncodedText.Encode(field.Name);
        Type = field.FieldType;
        Type owner = field.DeclaringType!;
        ParameterExpression obj = Expression.Parameter(typeof(object), "obj");
        ParameterExpression value = Expression.Parameter(typeof(object), "value");
        FastWrite = CompileFastWrite(field, owner, obj);
        // Converting a boxed struct to its type yields a copy, so a compiled assignment would be
        // lost, and an expression cannot assign an init-only field. Writing has neither limit.
        FastRead = owner.IsValueType || field.IsInitOnly ? null : CompileFastRead(field, owner, obj);
        Get = Expression.Lambda<Func<object, object?>>(
            Expression.Convert(Expression.Field(Expression.Convert(obj, owner), field), typeof(object)), obj).Compile();
        if (owner.IsValueType || field.IsInitOnly)
        {
            // A boxed struct is changed in place through reflection; init-only fields likewise.
            Set = field.SetValue;
        }
        else
        {
            // The conversion only unboxes: a boxed int given to a float field throws, as does null
            // for a plain int, whereas SetValue widens the first and stores zero for the second.
            Set = Expression.Lambda<Action<object, object?>>(
                Expression.Assign(Expression.Field(Expression.Convert(obj, owner), field), Expression.Convert(value, Type)),
                obj, value).Compile();
        }
    }

    public FieldInfo Field { get; }

    /// <summary>Values from outside go through <see cref="StoredValueCheck"/> before they are set.</summary>
    public bool NeedsCheck => _needsCheck ??= StoredValueCheck.Applies(Field);

    private bool? _needsCheck;

    public JsonEncodedText Utf8Name { get; }

    /// <summary>The declared type's shape.</summary>
    public ValueShape Shape => _shape ??= ValueShape.Of(Type);

    /// <summary>Writes the field's value without boxing, for the commonest field types; null for others.</summary>
    public Action<object, Utf8JsonWriter>? FastWrite { get; }

    /// <summary>Reads and assigns the field's value without boxing, for the commonest field types; null for others.</summary>
    public Action<object, JsonElement, ValueShape>? FastRead { get; }

    public string Name { get; }

    public Type Type { get; }

    public Func<object, object?> Get { get; }

    public Action<object, object?> Set { get; }

    private ValueShape? _shape;

    private static Action<object, Utf8JsonWriter>? CompileFastWrite(FieldInfo field, Type owner, ParameterExpression obj)
    {
        // Types must match exactly, so an enum or an int? field gets null and goes through Get.
        string? method = field.FieldType switch
        {
            _ when field.FieldType == typeof(int) => nameof(FastValues.WriteInt),
            _ when field.FieldType == typeof(float) => nameof(ValueWriter.WriteSingle),
            _ when field.FieldType == typeof(bool) => nameof(FastValues.WriteBool),
            _ when field.FieldType == typeof(Int3) => nameof(ValueWriter.WriteInt3),
            _ when field.FieldType == typeof(Vector3) => nameof(ValueWriter.WriteVector3),
            _ when field.FieldType == typeof(Color) => nameof(ValueWriter.WriteColor),
            _ => null,
        };
        if (method is null)
        {
            return null;
        }
        // FastValues is searched first, then ValueWriter. The lookup is by name alone, so adding
        // an overload of one of these methods would make it throw as ambiguous.
        MethodInfo m = typeof(FastValues).GetMethod(method, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)
                       ?? typeof(ValueWriter).GetMethod(method, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)!;
        ParameterExpression w = Expression.Parameter(typeof(Utf8JsonWriter), "w");
        return Expression.Lambda<Action<object, Utf8JsonWriter>>(
            Expression.Call(m, w, Expression.Field(Expression.Convert(obj, owner), field)), obj, w).Compile();
    }

    private static Action<object, JsonElement, ValueShape>? CompileFastRead(FieldInfo field, Type owner, ParameterExpression obj)
    {
        // Fewer types than for writing: bool, Vector3 and Color fields have a FastWrite but no
        // FastRead.
        string? method = field.FieldType switch
        {
            _ when field.FieldType == typeof(int) => nameof(ValueReader.ReadInt),
            _ when field.FieldType == typeof(float) => nameof(ValueReader.ReadSingle),
            _ when field.FieldType == typeof(Int3) => nameof(ValueReader.ReadInt3),
            _ => null,
        };
        if (method is null)
        {
            return null;
        }
        MethodInfo m = typeof(ValueReader).GetMethod(method, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)!;
        ParameterExpression e = Expression.Parameter(typeof(JsonElement), "e");
        ParameterExpression shape = Expression.Parameter(typeof(ValueShape), "shape");
        // Assign converts nothing, so the reader method must return the field's own type. The
        // shape comes from the caller at each call.
        return Expression.Lambda<Action<object, JsonElement, ValueShape>>(
            Expression.Assign(Expression.Field(Expression.Convert(obj, owner), field), Expression.Call(m, e, shape)), obj, e, shape).Compile();
    }
}
