using System.Reflection;

namespace Pointfall.Platform.Core;

/// <summary>
/// Calls by name. A call is due when the scaled clock reaches its time; due calls run after the
/// frame handlers, in the order they fall due. A repeating call fires at most once per frame: when
/// its period is shorter than the frame, the periods that passed within the frame are dropped and its
/// phase is kept (next due = first multiple of the period after now). A call whose behaviour is
/// destroyed is dropped; one on a disabled or inactive behaviour still fires.
/// </summary>
public sealed class TimerQueue
{
    private readonly World _world;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();

    internal TimerQueue(World world)
    {
        _world = world;
    }

    public int PendingCount => _entries.Count(static e => !e.Cancelled);

    internal void Schedule(Behaviour owner, string method, float delay, float period)
    {
        MethodInfo? m = owner.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m is null)
        {
            _world.Log.Error($"TIMER: {owner} has no parameterless method '{method}' to call.");
            return;
        }
        _entries.Add(new Entry(owner, method, m, _world.Time.TimeSinceStart + System.Math.Max(0f, delay), period));
    }

    internal void Cancel(Behaviour owner, string? method)
    {
        foreach (Entry e in _entries)
        {
            if (e.Owner == owner && (method is null || e.Name == method))
            {
                e.Cancelled = true;
            }
        }
    }

    internal bool IsPending(Behaviour owner, string? method)
    {
        foreach (Entry e in _entries)
        {
            if (!e.Cancelled && e.Owner == owner && (method is null || e.Name == method))
            {
                return true;
            }
        }
        return false;
    }

    internal void Run()
    {
        float now = _world.Time.TimeSinceStart;
        _due.Clear();
        foreach (Entry e in _entries)
        {
            if (!e.Cancelled && e.Due <= now)
            {
                _due.Add(e);
            }
        }
        _due.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        foreach (Entry e in _due)
        {
            if (e.Cancelled)
            {
                continue;
            }
            if (!e.Owner.IsAlive)
            {
                e.Cancelled = true;
                continue;
            }
            if (e.Period < 0f)
            {
                e.Cancelled = true;
            }
            else
            {
                float p = e.Period > 0f ? e.Period : _world.Time.FixedDeltaTime;
                float next = e.Due + p;
                if (next <= now)
                {
                    next = e.Due + (MathF.Floor((now - e.Due) / p) + 1f) * p;
                }
                e.Due = next;
            }
            _world.Invoke(e.Owner, e.Name, e.Method);
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }

    internal void Clear() => _entries.Clear();

    private sealed class Entry(Behaviour owner, string name, MethodInfo method, float due, float period)
    {
        public Behaviour Owner { get; } = owner;
        public string Name { get; } = name;
        public MethodInfo Method { get; } = method;
        public float Due { get; set; } = due;
        public float Period { get; } = period;
        public bool Cancelled { get; set; }
    }
}
