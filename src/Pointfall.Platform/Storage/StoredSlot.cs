using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Pointfall.Platform.Storage;

/// <summary>One stored field of a plain type with compiled get and set (boxed values).</summary>
internal sealed class StoredSlot
{
    private static readonly ConcurrentDictionary<Type, StoredSlot[]> Cache = new();

    /// <summary>The stored fields (<see cref="Core.StoredFields"/>) of any type, in declaration order.</summary>
    public static StoredSlot[] For(Type type) =>
        Cache.GetOrAdd(type, static t => Core.StoredFields.Of(t).Select(static f => new StoredSlot(f)).ToArray());

    public StoredSlot(FieldInfo field)
    {
        Field = field;
        Name = field.Name;
        Type = field.FieldType;
        Type owner = field.DeclaringType!;
        ParameterExpression obj = Expression.Parameter(typeof(object), "obj");
        ParameterExpression value = Expression.Parameter(typeof(object), "value");
        Get = Expression.Lambda<Func<object, object?>>(
            Expression.Convert(Expression.Field(Expression.Convert(obj, owner), field), typeof(object)), obj).Compile();
        if (owner.IsValueType || field.IsInitOnly)
        {
            // A boxed struct is changed in place through reflection; init-only fields likewise.
            Set = field.SetValue;
        }
        else
        {
            Set = Expression.Lambda<Action<object, object?>>(
                Expression.Assign(Expression.Field(Expression.Convert(obj, owner), field), Expression.Convert(value, Type)),
                obj, value).Compile();
        }
    }

    public FieldInfo Field { get; }

    public string Name { get; }

    public Type Type { get; }

    public Func<object, object?> Get { get; }

    public Action<object, object?> Set { get; }
}
