using System.Collections;

namespace Pointfall.Platform.Core;

/// <summary>
/// A component with lifecycle handlers. The world calls only the handlers a type overrides, each in
/// its own list, so an empty handler costs nothing. All handlers run on the main thread.
/// Order in a frame: physics steps (each: <see cref="OnPhysicsStep"/> of every behaviour, then one
/// simulation step), <see cref="OnFrame"/>, due timers and routines, <see cref="OnLateFrame"/>,
/// deferred destruction.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>A disabled behaviour gets no frame, step or late handlers; timers still fire.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            World.OnBehaviourEnabledChanged(this);
        }
    }

    internal void RefreshCanRun() =>
        CanRun = _enabled && StartedRan && !IsDestroyed && SceneObject.ActiveInHierarchyCached;

    /// <summary>Sets the flag without handlers, for components not yet registered (cloning, scene loading).</summary>
    internal bool EnabledSilently
    {
        set => _enabled = value;
    }

    /// <summary>True while enabled on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive && SceneObject.ActiveInHierarchy;

    internal bool CreatedRan { get; set; }
    internal bool StartedRan { get; set; }

    /// <summary>
    /// Cached "enabled, started, alive and active in the hierarchy": the one test the handler walks
    /// make. Refreshed by the world whenever one of its inputs changes.
    /// </summary>
    internal bool CanRun { get; private set; }
    internal bool EnabledRan { get; set; }
    internal BehaviourHandlers Handlers { get; set; }
    internal bool RunsInEditor { get; set; }

    /// <summary>Runs once when the component comes into being, or at the first activation of an inactive object.</summary>
    protected internal virtual void OnCreated()
    {
    }

    /// <summary>Runs once, before the behaviour's first frame handler.</summary>
    protected internal virtual void OnStarted()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    /// <summary>Runs every fixed physics step, before the simulation advances.</summary>
    protected internal virtual void OnPhysicsStep()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnLateFrame()
    {
    }

    /// <summary>Runs when the behaviour is destroyed, at the end of the frame that destroyed it.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Calls the parameterless method named <paramref name="method"/> once after <paramref name="delay"/> seconds of scaled time.</summary>
    public void CallLater(string method, float delay) => World.Timers.Schedule(this, method, delay, -1f);

    /// <summary>
    /// Calls the method first after <paramref name="delay"/> seconds and then every <paramref name="period"/>
    /// seconds. A period shorter than a frame fires at most once per frame (see <see cref="TimerQueue"/>).
    /// </summary>
    public void CallRepeating(string method, float delay, float period) => World.Timers.Schedule(this, method, delay, period);

    /// <summary>Cancels every pending call of <paramref name="method"/> on this behaviour.</summary>
    public void CancelCall(string method) => World.Timers.Cancel(this, method);

    public void CancelAllCalls() => World.Timers.Cancel(this, null);

    public bool IsCallPending(string method) => World.Timers.IsPending(this, method);

    /// <summary>Starts a routine that resumes after each yield: null waits one frame, a <see cref="Wait"/> waits as it says.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine routine) => RoutineRunner.Stop(routine);
}
