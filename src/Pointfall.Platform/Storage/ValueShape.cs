/*
 * Works out how values of a declared type are classified, created and filled, and caches the
 * answer by type. Of is the way in: the constructor picks the kind, then Complete adds what that
 * kind needs, such as an integer range, an element type, compiled delegates or stored slots.
 * Members that do not concern the kind keep their defaults, so a caller checks Kind before using
 * them. The shape enters the cache after Complete has run and is not changed by this class
 * afterwards, which lets threads share it.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Pointfall.Platform.Audio;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Platform.Storage;

/// <summary>
/// The cached description of a declared type: its kind, integer range, element type, and for plain
/// classes and structs their stored fields with compiled accessors (reflection per value would
/// dominate loading a large structure).
/// </summary>
internal sealed class ValueShape
{
    /// <summary>
    /// Entries are not removed, so a type's shape and its compiled delegates live as long as the
    /// process. Unsupported types are cached too.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, ValueShape> Cache = new();

    private ValueShape(Type type)
    {
        Type = type;
        Kind = Classify(type);
    }

    public Type Type { get; }

    public ValueKind Kind { get; }

    /// <summary>
    /// Set for the Integer kind; 0 otherwise.
    /// </summary>
    public long Min { get; private set; }

    /// <summary>
    /// Unsigned because the top of ulong does not fit in a long, while Min is signed to hold
    /// negative bounds. Comparing a value with both therefore takes care over the sign.
    /// </summary>
    public ulong Max { get; private set; }

    /// <summary>
    /// The declared item type for arrays, lists and queues; null for other kinds.
    /// </summary>
    public Type? Element { get; private set; }

    /// <summary>
    /// Makes an empty instance for lists, queues and plain types. It stays null for arrays, which
    /// need a length and are created by the reader.
    /// </summary>
    public Func<object>? Create { get; private set; }

    /// <summary>Appends an element to a list or queue.</summary>
    public Action<object, object?>? AddItem { get; private set; }

    public IReadOnlyList<StoredSlot> Slots { get; private set; } = [];

    /// <summary>
    /// Keys are compared ordinally, so field names in files are case-sensitive. Empty unless the
    /// kind is Plain.
    /// </summary>
    public Dictionary<string, StoredSlot> SlotsByName { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// When two threads ask for a new type at once, both may build a shape, but the dictionary
    /// keeps one and returns it to both. Complete runs inside the factory so that a half-filled
    /// shape is not visible to others.
    /// </summary>
    public static ValueShape Of(Type type) => Cache.GetOrAdd(type, static t => new ValueShape(t).Complete());

    /// <summary>Human words for what a value of this type looks like in a file.</summary>
    public string Expected => Kind switch
    {
        ValueKind.Bool => "true or false",
        ValueKind.Integer => $"a whole number from {Min} to {Max}",
        ValueKind.Single or ValueKind.Double => "a number",
        ValueKind.String => "a string or null",
        ValueKind.Enum => $"one of {string.Join(", ", System.Enum.GetNames(Type))} (a name or its number)",
        ValueKind.Vector2 => "an array of 2 numbers [x, y]",
        ValueKind.Vector3 => "an array of 3 numbers [x, y, z]",
        ValueKind.Vector4 => "an array of 4 numbers [x, y, z, w]",
        ValueKind.Quaternion => "an array of 4 numbers [x, y, z, w]",
        ValueKind.Color => "an array of 4 numbers [r, g, b, a]",
        ValueKind.Int2 => "an array of 2 whole numbers [x, y]",
        ValueKind.Int3 => "an array of 3 whole numbers [x, y, z]",
        ValueKind.Matrix => "an array of 16 numbers, row by row",
        ValueKind.Array or ValueKind.List or ValueKind.Queue => $"an array of {Of(Element!).Expected} values, or null",
        ValueKind.Material => "a material {\"material\": {\"name\", \"color\", \"texture\", \"unlit\", \"floats\"}}, a material file reference {\"asset\": \"relative/path\"}, or null",
        ValueKind.Mesh => "a mesh {\"mesh\": {\"vertices\", \"indices\", \"topology\", ...}}, a mesh file reference {\"asset\": \"relative/path\"}, or null",
        ValueKind.Plain => $"an object with the fields of {Type.Name}" + (Type.IsValueType ? "" : ", or null"),
        ValueKind.SceneObject or ValueKind.Transform => "a scene-object reference {\"object\": \"path/to/object\"} or null",
        ValueKind.Component => $"a component reference {{\"object\": \"path\", \"component\": \"type\", \"index\": 0}} to a {Type.Name}, or null",
        ValueKind.Asset or ValueKind.Texture or ValueKind.Audio => $"an asset reference {{\"asset\": \"relative/path\"}} to a {Type.Name}, or null",
        _ => $"a storable value (fields of type {Type.Name} cannot be stored)",
    };

    /// <summary>
    /// Decides from the type alone. A type that fits no rule becomes Unsupported instead of
    /// throwing, so the failure comes when a value of it is read.
    /// </summary>
    private static ValueKind Classify(Type t)
    {
        if (t == typeof(bool))
        {
            return ValueKind.Bool;
        }
        if (t.IsEnum)
        {
            return ValueKind.Enum;
        }
        if (t == typeof(byte) || t == typeof(sbyte) || t == typeof(short) || t == typeof(ushort) || t == typeof(int) ||
            t == typeof(uint) || t == typeof(long) || t == typeof(ulong))
        {
            return ValueKind.Integer;
        }
        // The first match wins, so order matters. Transform is tested before the general Component
        // rule and gets its own kind whether or not it is also a Component. Supported System types
        // such as List<int> and Vector3 must come before IsFramework, which would otherwise make
        // them Unsupported. Arrays of more than one dimension fail the rank test and also end as
        // Unsupported.
        return t switch
        {
            _ when t == typeof(float) => ValueKind.Single,
            _ when t == typeof(double) => ValueKind.Double,
            _ when t == typeof(string) => ValueKind.String,
            _ when t == typeof(Vector2) => ValueKind.Vector2,
            _ when t == typeof(Vector3) => ValueKind.Vector3,
            _ when t == typeof(Vector4) => ValueKind.Vector4,
            _ when t == typeof(Quaternion) => ValueKind.Quaternion,
            _ when t == typeof(Color) => ValueKind.Color,
            _ when t == typeof(Int2) => ValueKind.Int2,
            _ when t == typeof(Int3) => ValueKind.Int3,
            _ when t == typeof(Matrix4x4) => ValueKind.Matrix,
            _ when t.IsArray && t.GetArrayRank() == 1 => ValueKind.Array,
            _ when t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) => ValueKind.List,
            _ when t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Queue<>) => ValueKind.Queue,
            _ when t == typeof(Material) => ValueKind.Material,
            _ when t == typeof(Mesh) => ValueKind.Mesh,
            _ when t == typeof(SceneObject) => ValueKind.SceneObject,
            _ when t == typeof(Transform) => ValueKind.Transform,
            _ when typeof(Component).IsAssignableFrom(t) => ValueKind.Component,
            _ when typeof(DataAsset).IsAssignableFrom(t) => ValueKind.Asset,
            _ when t == typeof(Texture2D) => ValueKind.Texture,
            _ when t == typeof(AudioClip) => ValueKind.Audio,
            _ when IsFramework(t) => ValueKind.Unsupported,
            _ when IsPlainStruct(t) || (StoredFields.IsPlainData(t) && !t.IsAbstract) => ValueKind.Plain,
            _ => ValueKind.Unsupported,
        };
    }

    // Framework classes marked serialisable (object, exceptions, file infos) are not plain data of ours.
    private static bool IsFramework(Type t) =>
        t.Assembly == typeof(object).Assembly || t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true;

    // Structs of our own making (Bounds, the game's small value types) are stored field by field.
    private static bool IsPlainStruct(Type t) =>
        t is { IsValueType: true, IsPrimitive: false, IsEnum: false } && !t.IsGenericType &&
        (t.Namespace?.StartsWith("Pointfall", StringComparison.Ordinal) == true || t.IsDefined(typeof(SerializableAttribute), false));

    private ValueShape Complete()
    {
        // Kinds without a case, such as Bool or Vector3, need nothing beyond their Kind.
        switch (Kind)
        {
            case ValueKind.Integer:
                (Min, Max) = IntegerRange(Type);
                break;
            case ValueKind.Array:
                // Holds the type, not its shape; users call Of on it when they need the shape, so
                // describing an array does not require describing its element first.
                Element = Type.GetElementType();
                break;
            case ValueKind.List or ValueKind.Queue:
                Element = Type.GetGenericArguments()[0];
                Create = Compile(Type);
                // The lookup by name alone works because List.Add and Queue.Enqueue have no
                // overloads; an overloaded name would throw an ambiguity error.
                MethodInfo add = Type.GetMethod(Kind == ValueKind.List ? "Add" : "Enqueue")!;
                ParameterExpression target = Expression.Parameter(typeof(object));
                ParameterExpression item = Expression.Parameter(typeof(object));
                // Compiles the equivalent of ((List<T>)target).Add((T)item). The cast unboxes, so
                // an item must be boxed as exactly T: a boxed long passed for a List<int> throws.
                AddItem = Expression.Lambda<Action<object, object?>>(
                    Expression.Call(Expression.Convert(target, Type), add, Expression.Convert(item, Element)), target, item).Compile();
                break;
            case ValueKind.Plain:
                Create = Compile(Type);
                Slots = StoredSlot.For(Type);
                // ToDictionary throws on a repeated key, so slot names within a type must be
                // unique.
                SlotsByName = Slots.ToDictionary(static s => s.Name, StringComparer.Ordinal);
                break;
        }
        return this;
    }

    /// <summary>
    /// The last arm stands for ulong: Classify gives the Integer kind to eight types, and the other
    /// seven are listed above it.
    /// </summary>
    private static (long, ulong) IntegerRange(Type t) => t switch
    {
        _ when t == typeof(byte) => (byte.MinValue, byte.MaxValue),
        _ when t == typeof(sbyte) => (sbyte.MinValue, (ulong)sbyte.MaxValue),
        _ when t == typeof(short) => (short.MinValue, (ulong)short.MaxValue),
        _ when t == typeof(ushort) => (ushort.MinValue, ushort.MaxValue),
        _ when t == typeof(int) => (int.MinValue, int.MaxValue),
        _ when t == typeof(uint) => (uint.MinValue, uint.MaxValue),
        _ when t == typeof(long) => (long.MinValue, long.MaxValue),
        _ => (0, ulong.MaxValue),
    };

    /// <summary>A parameterless constructor when there is one, else an uninitialised instance (as cloning does).</summary>
    private static Func<object> Compile(Type t)
    {
        // A struct need not declare a parameterless constructor, so the lookup below could find
        // none. Expression.New accepts the struct type itself, and the conversion to object boxes
        // the result.
        if (t.IsValueType)
        {
            return Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(t), typeof(object))).Compile();
        }
        // Non-public constructors count too, so a class can keep its parameterless constructor
        // private and still be loaded with its field initialisers run.
        ConstructorInfo? ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is not null)
        {
            return Expression.Lambda<Func<object>>(Expression.New(ctor)).Compile();
        }
        // Without such a constructor, no constructor or field initialiser runs, so fields that the
        // file leaves out stay zero or null.
        return () => System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(t);
    }
}
