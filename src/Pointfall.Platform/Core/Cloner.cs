using System.Collections;
using System.Reflection;

namespace Pointfall.Platform.Core;

/// <summary>
/// Copies a scene object with its whole hierarchy. Stored fields (<see cref="StoredFields"/>) are
/// copied; references to objects, transforms and components inside the copied hierarchy are
/// remapped to the clone's own; references outside it, and to shared resources, are kept; lists,
/// arrays and plain serialisable classes are copied deeply; fields not stored keep the values the
/// new component's constructor gave them.
/// </summary>
public static class Cloner
{
    public static SceneObject Clone(World world, SceneObject original, Transform? parent, bool keepWorld)
    {
        var objects = new Dictionary<SceneObject, SceneObject>();
        var components = new Dictionary<Component, Component>();
        var order = new List<SceneObject>();
        SceneObject root = CopyTree(world, original, null, objects, order);

        // World placement of the root equals the original's; then it moves under the parent.
        root.Transform.LocalPosition = original.Transform.Position;
        root.Transform.LocalRotation = original.Transform.Rotation;
        root.Transform.LocalScale = original.Transform.LossyScale;
        if (parent is not null)
        {
            root.Transform.SetParent(parent, keepWorld);
        }

        foreach (SceneObject src in order)
        {
            SceneObject dst = objects[src];
            foreach (Component c in src.Components)
            {
                if (!c.IsDestroyed)
                {
                    components[c] = dst.CreateDetached(c.GetType(), addRequired: false);
                }
            }
        }
        var map = new Remap(objects, components);
        foreach ((Component src, Component dst) in components)
        {
            foreach (FieldInfo f in StoredFields.Of(src.GetType()))
            {
                f.SetValue(dst, map.Copy(f.GetValue(src), f.FieldType));
            }
            if (src is Behaviour sb && dst is Behaviour db)
            {
                db.EnabledSilently = sb.Enabled;
            }
        }
        foreach (SceneObject src in order)
        {
            SceneObject dst = objects[src];
            foreach (Component c in dst.Components)
            {
                c.OnFieldsRestored();
            }
        }
        foreach (SceneObject src in order)
        {
            foreach (Component c in objects[src].Components.ToArray())
            {
                world.RegisterComponent(c);
            }
        }
        return root;
    }

    private static SceneObject CopyTree(World world, SceneObject src, SceneObject? parent, Dictionary<SceneObject, SceneObject> map, List<SceneObject> order)
    {
        SceneObject dst = world.CreateObject(src.Name, parent);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.SetActive(src.ActiveSelf);
        if (parent is not null)
        {
            dst.Transform.LocalPosition = src.Transform.LocalPosition;
            dst.Transform.LocalRotation = src.Transform.LocalRotation;
            dst.Transform.LocalScale = src.Transform.LocalScale;
        }
        map[src] = dst;
        order.Add(src);
        foreach (Transform child in src.Transform.Children)
        {
            if (child.SceneObject.IsAlive)
            {
                CopyTree(world, child.SceneObject, dst, map, order);
            }
        }
        return dst;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> NoReferences = new();

    /// <summary>
    /// Whether a value of <paramref name="t"/> is plain bits (numbers, enums, structs of those such
    /// as cells and vectors): there is nothing in it to remap or copy deeply, so a list or array
    /// of it is copied as a block.
    /// </summary>
    private static bool HoldsNoReferences(Type t) => NoReferences.GetOrAdd(t, static t =>
        t.IsPrimitive || t.IsEnum ||
        (t.IsValueType && t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .All(static f => HoldsNoReferences(f.FieldType))));

    private sealed class Remap(Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        public object? Copy(object? value, Type declared)
        {
            switch (value)
            {
                case null:
                    return null;
                case string:
                    return value;
                case SceneObject o:
                    return objects.TryGetValue(o, out SceneObject? mo) ? mo : o;
                case Transform t:
                    return objects.TryGetValue(t.SceneObject, out SceneObject? mt) ? mt.Transform : t;
                case Component c:
                    return components.TryGetValue(c, out Component? mc) ? mc : c;
                case Array a:
                {
                    Type et = a.GetType().GetElementType()!;
                    if (a.Rank != 1)
                    {
                        return a.Clone();
                    }
                    if (HoldsNoReferences(et))
                    {
                        return a.Clone();
                    }
                    var copy = Array.CreateInstance(et, a.Length);
                    for (int i = 0; i < a.Length; i++)
                    {
                        copy.SetValue(Copy(a.GetValue(i), et), i);
                    }
                    return copy;
                }
                case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    Type et = value.GetType().GetGenericArguments()[0];
                    if (HoldsNoReferences(et))
                    {
                        // List<T>(IEnumerable<T>) copies a collection in one block: no element is boxed on the way.
                        return Activator.CreateInstance(value.GetType(), value)!;
                    }
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (object? item in list)
                    {
                        copy.Add(Copy(item, et));
                    }
                    return copy;
                }
            }
            Type vt = value.GetType();
            if (vt.IsValueType)
            {
                return value;
            }
            if (StoredFields.IsPlainData(vt))
            {
                object copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(vt);
                ConstructorInfo? ctor = vt.GetConstructor(Type.EmptyTypes);
                if (ctor is not null)
                {
                    copy = ctor.Invoke(null);
                }
                foreach (FieldInfo f in vt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    if (!typeof(Delegate).IsAssignableFrom(f.FieldType))
                    {
                        f.SetValue(copy, Copy(f.GetValue(value), f.FieldType));
                    }
                }
                return copy;
            }
            return value;
        }
    }
}
