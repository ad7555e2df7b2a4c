using System.Collections.Concurrent;
using System.Reflection;

namespace Pointfall.Platform.Core;

/// <summary>
/// Which fields of a type are stored (copied by cloning, written to scene files): public instance
/// fields not marked <see cref="NotStoredAttribute"/> and non-public ones marked
/// <see cref="StoredAttribute"/>, in declaration order, base classes first. Delegates are never stored.
/// </summary>
public static class StoredFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static IReadOnlyList<FieldInfo> Of(Type type) => Cache.GetOrAdd(type, Collect);

    /// <summary>
    /// Plain serialisable classes (marked <see cref="SerializableAttribute"/>, or records) are copied
    /// deeply by cloning; other reference types (assets, meshes, textures) are shared.
    /// </summary>
    public static bool IsPlainData(Type t) =>
        t.IsClass && t != typeof(string) && !typeof(Component).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t) &&
        (t.IsDefined(typeof(SerializableAttribute), false) || t.GetMethod("<Clone>$") is not null);

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new Stack<Type>();
        for (Type? t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
        {
            chain.Push(t);
        }
        var fields = new List<FieldInfo>();
        foreach (Type t in chain)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                         .OrderBy(static f => f.MetadataToken))
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) || f.IsInitOnly && !f.IsPublic)
                {
                    continue;
                }
                bool stored = f.IsPublic ? !f.IsDefined(typeof(NotStoredAttribute)) : f.IsDefined(typeof(StoredAttribute));
                if (stored)
                {
                    fields.Add(f);
                }
            }
        }
        return fields.ToArray();
    }
}
