using Pointfall.Platform.Input;

namespace Pointfall.Platform.Core;

/// <summary>
/// One running scene and its engine services: the objects, their behaviours' handler lists, the
/// clock, timers, routines, random numbers, the log, input and the per-world systems (physics,
/// rendering lists, UI). Everything here runs on the main thread. Headless by construction: the
/// desktop drives <see cref="RunFrame"/> and draws what the systems hold.
/// </summary>
public sealed partial class World
{
    private readonly List<SceneObject> _objects = new();
    private readonly Dictionary<Type, WorldSystem> _systems = new();
    private readonly List<WorldSystem> _systemOrder = new();

    // The systems in order as an array that is replaced, never changed, when a system joins: a frame
    // walks the array it started with, so a system added during a hook joins at the next walk, and
    // the walks copy nothing.
    private WorldSystem[] _systemWalk = [];

    public World(int? seed = null)
    {
        Log = new Log(this);
        Timers = new TimerQueue(this);
        Routines = new RoutineRunner(this);
        Random = new GameRandom(seed);
    }

    public Time Time { get; } = new();

    public Log Log { get; }

    public TimerQueue Timers { get; }

    public RoutineRunner Routines { get; }

    public GameRandom Random { get; }

    public InputState Input { get; } = new();

    /// <summary>
    /// True while a scene is open for editing: only behaviours marked <see cref="RunsInEditorAttribute"/>
    /// get handlers, and no physics step, timer or routine runs.
    /// </summary>
    public bool IsEditing { get; set; }

    /// <summary>Every live object, roots and children, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    public IEnumerable<SceneObject> Roots => _objects.Where(static o => o.Transform.Parent is null);

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        _objects.Add(o);
        if (parent is not null)
        {
            o.Transform.SetParent(parent.Transform, keepWorld: false);
        }
        return o;
    }

    /// <summary>The first active object with exactly this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (SceneObject o in _objects)
        {
            if (o.Name == name && o.ActiveInHierarchy && !o.IsDestroyPending)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>The first component of the type on an active object, in creation order.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (SceneObject o in _objects)
        {
            if ((includeInactive || o.ActiveInHierarchy) && o.GetComponent<T>() is T c)
            {
                return c;
            }
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (SceneObject o in _objects)
        {
            if (includeInactive || o.ActiveInHierarchy)
            {
                list.AddRange(o.GetComponents<T>());
            }
        }
        return list;
    }

    /// <summary>The world's instance of a system, created on first use.</summary>
    public T GetSystem<T>() where T : WorldSystem, new()
    {
        if (_systems.TryGetValue(typeof(T), out WorldSystem? s))
        {
            return (T)s;
        }
        var sys = new T { World = this };
        _systems[typeof(T)] = sys;
        _systemOrder.Add(sys);
        _systemOrder.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        _systemWalk = _systemOrder.ToArray();
        sys.OnAttached();
        return sys;
    }

    public bool TryGetSystem<T>(out T system) where T : WorldSystem
    {
        bool found = _systems.TryGetValue(typeof(T), out WorldSystem? s);
        system = (T)s!;
        return found;
    }

    /// <summary>Clones an object with its whole hierarchy; see <see cref="Cloner"/>.</summary>
    public SceneObject Clone(SceneObject original, Transform? parent = null, bool keepWorld = true) =>
        Cloner.Clone(this, original, parent, keepWorld);
}
