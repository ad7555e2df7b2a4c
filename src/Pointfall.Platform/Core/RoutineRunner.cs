using System.Collections;

namespace Pointfall.Platform.Core;

/// <summary>
/// Resumes routines once per frame after the timers. A routine stops when its body ends, when it is
/// stopped, or when its behaviour is destroyed or its object deactivated. A routine yielding another
/// <see cref="Routine"/> resumes when that one has finished.
/// </summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _started = new();

    internal RoutineRunner(World world)
    {
        _world = world;
    }

    public int Count => _routines.Count + _started.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        // The body runs to its first yield at once, as a caller expects.
        if (Advance(r))
        {
            _started.Add(r);
        }
        return r;
    }

    internal static void Stop(Routine r) => r.IsRunning = false;

    internal void Run()
    {
        _routines.AddRange(_started);
        _started.Clear();
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            Routine r = _routines[i];
            if (!r.IsRunning)
            {
                continue;
            }
            if (!r.Owner.IsAlive || !r.Owner.SceneObject.ActiveInHierarchy)
            {
                r.IsRunning = false;
                continue;
            }
            if (r.AdvancedFrame == _world.Time.FrameCount || r.WaitingFor is { IsRunning: true })
            {
                continue;
            }
            float now = r.Realtime ? _world.Time.UnscaledTimeSinceStart : _world.Time.TimeSinceStart;
            if (now < r.WakeAt)
            {
                continue;
            }
            Advance(r);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    internal void Clear()
    {
        _routines.Clear();
        _started.Clear();
    }

    private bool Advance(Routine r)
    {
        r.AdvancedFrame = _world.Time.FrameCount;
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception ex)
        {
            // A routine that throws ends: resuming it would replay a half-run body.
            _world.Log.Exception(r.Owner, "routine", ex);
            more = false;
        }
        if (!more)
        {
            r.IsRunning = false;
            return false;
        }
        r.WaitingFor = null;
        r.WakeAt = 0f;
        switch (r.Body.Current)
        {
            case Wait w:
                r.Realtime = w.Realtime;
                r.WakeAt = (w.Realtime ? _world.Time.UnscaledTimeSinceStart : _world.Time.TimeSinceStart) + w.Seconds;
                break;
            case Routine other:
                r.WaitingFor = other;
                break;
            case IEnumerator nested:
                r.WaitingFor = Start(r.Owner, nested);
                break;
        }
        return true;
    }
}
