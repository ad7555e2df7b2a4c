using System.Reflection;

namespace Pointfall.Platform.Core;

/// <summary>
/// A node of the scene: name, tag, layer, active flag, a transform and an ordered list of components.
/// Created through <see cref="World.CreateObject"/>; destroyed through <see cref="World.Destroy(SceneObject)"/>.
/// </summary>
public sealed class SceneObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = DefaultTag;

    /// <summary>Collision and render layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Layer of '{Name}' must be 0 to 31.");
            }
            _layer = value;
        }
    }

    public Transform Transform { get; }

    public ListView<Component> Components => new(_components);

    /// <summary>False after destruction has been carried out at the end of a frame.</summary>
    public bool IsAlive { get; private set; } = true;

    public bool IsDestroyPending { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and under active parents; cached, refreshed when a flag or the parent changes.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyCached;

    internal bool ActiveInHierarchyCached { get; set; } = true;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        _activeSelf = active;
        World.OnHierarchyActivationChanged(this, active);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component whose fields <paramref name="init"/> sets before any handler runs, the way
    /// scene loading fills authored values: creation handlers see the initial values.
    /// </summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var c = (T)CreateDetached(typeof(T));
        init(c);
        c.OnFieldsRestored();
        World.RegisterComponent(c);
        return c;
    }

    // The component types each type requires, read from its attributes once: objects made every
    // frame (point clouds, parts) would otherwise read them on every addition.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Type[]> Required = new();

    private static Type[] RequiredTypes(Type type) => Required.GetOrAdd(type,
        static t => t.GetCustomAttributes<RequiresAttribute>(true).SelectMany(static r => r.Types).ToArray());

    public Component AddComponent(Type type)
    {
        Component c = CreateDetached(type);
        World.RegisterComponent(c);
        return c;
    }

    /// <summary>
    /// Creates and attaches a component without registering it; scene loading and cloning fill its
    /// fields first and then call <see cref="World.RegisterComponent"/>.
    /// </summary>
    internal Component CreateDetached(Type type, bool addRequired = true)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        }
        if (addRequired)
        {
            foreach (Type t in RequiredTypes(type))
            {
                if (GetComponent(t) is null)
                {
                    AddComponent(t);
                }
            }
        }
        var c = (Component)(Activator.CreateInstance(type)
                            ?? throw new InvalidOperationException($"Could not create {type.FullName}."));
        c.Attach(this);
        _components.Add(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        T? c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    /// <summary>The component of type <typeparamref name="T"/>; fails with a clear message if the object has none.</summary>
    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        return list;
    }

    /// <summary>The first component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (Transform child in Transform.Children)
        {
            T? found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? c = t.SceneObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    public override string ToString() => Name;

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void MarkDead() => IsAlive = false;

    internal void OnParentChanged() => World.OnParentChanged(this);

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        foreach (Transform child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(list, includeInactive);
        }
    }
}
