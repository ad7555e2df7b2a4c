/*
 * Takes components from registration to destruction and decides when a behaviour's lifecycle
 * handlers may run. CreatedRan, EnabledRan and StartedRan on the behaviour record how far it has
 * come, so registering, enabling, activating and reparenting can all lead into Activate without
 * repeating a handler. Starts and destruction are deferred into lists, which RunFrame drains
 * through RunPendingStarts, RunDelayedDestroys and ProcessDestroyQueue. Delayed destroys have to
 * run before the queue is processed, because a due entry merely joins that queue. Clear drains the
 * queue itself instead of waiting for a frame.
 */
namespace Pointfall.Platform.Core;

/// <summary>Component registration, activation, enabling and deferred destruction.</summary>
public sealed partial class World
{
    private readonly HandlerList _physicsStep = new();
    private readonly HandlerList _frame = new();
    private readonly HandlerList _lateFrame = new();
    private readonly List<Behaviour> _pendingStart = new();
    private List<object> _destroyQueue = new();

    // The batch being destroyed; swapped with the queue so destruction copies nothing.
    private List<object> _destroyBatch = new();
    private readonly List<(float At, SceneObject Target)> _delayedDestroy = new();
    private bool _deadObjects;

    /// <summary>
    /// Brings a created component into the world: handler lists, then (if its object is active)
    /// the creation and enable handlers, and a start before its first frame.
    /// </summary>
    public void RegisterComponent(Component c)
    {
        c.OnRegistered();
        if (c is Behaviour b)
        {
            b.Handlers = BehaviourTypeInfo.HandlersOf(b.GetType());
            b.RunsInEditor = BehaviourTypeInfo.RunsInEditor(b.GetType());
            // Handlers is a set of flags, so each bit is tested on its own: a type with both Frame
            // and LateFrame joins two lists, and one with neither costs the frame walks nothing.
            if ((b.Handlers & BehaviourHandlers.PhysicsStep) != 0)
            {
                _physicsStep.Add(b);
            }
            if ((b.Handlers & BehaviourHandlers.Frame) != 0)
            {
                _frame.Add(b);
            }
            if ((b.Handlers & BehaviourHandlers.LateFrame) != 0)
            {
                _lateFrame.Add(b);
            }
            if (c.SceneObject.ActiveInHierarchy)
            {
                Activate(b);
            }
        }
    }

    public void Destroy(SceneObject o)
    {
        if (!o.IsAlive || o.IsDestroyPending)
        {
            return;
        }
        // Marks the whole subtree but queues only its top, since DestroyNow reaches the children;
        // a later Destroy on a marked child returns early.
        MarkPending(o);
        _destroyQueue.Add(o);
    }

    /// <summary>Destroys the object after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Destroy(SceneObject o, float delay)
    {
        if (delay <= 0f)
        {
            Destroy(o);
            return;
        }
        // With the clock at 10 and a delay of 2.5 the entry falls due at 12.5. Until then the
        // object is not marked pending and keeps running.
        _delayedDestroy.Add((Time.TimeSinceStart + delay, o));
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed || c.IsDestroyPending)
        {
            return;
        }
        c.IsDestroyPending = true;
        _destroyQueue.Add(c);
    }

    /// <summary>Destroys every object at once and resets timers and routines: the scene is replaced.</summary>
    public void Clear()
    {
        foreach (SceneObject o in _objects.ToList())
        {
            // Roots are enough, because destroying one takes its descendants with it.
            if (o.IsAlive && o.Transform.Parent is null)
            {
                Destroy(o);
            }
        }
        ProcessDestroyQueue();
        // These resets follow the destruction because destroy handlers can still add timers,
        // routines or delayed destroys, which must not reach the next scene.
        _delayedDestroy.Clear();
        Timers.Clear();
        Routines.Clear();
        _pendingStart.Clear();
        Time.SceneReplaced();
        foreach (WorldSystem s in _systemOrder)
        {
            s.OnCleared();
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        b.RefreshCanRun();
        if (!b.IsAlive || !b.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        if (b.Enabled)
        {
            Activate(b);
        }
        else if (b.EnabledRan)
        {
            // Only a behaviour whose enable handler was called gets the disable handler, and
            // clearing the flag first lets a later enable run it again.
            b.EnabledRan = false;
            Call(b, nameof(Behaviour.OnDisabled), static x => x.OnDisabled());
        }
    }

    internal void OnHierarchyActivationChanged(SceneObject o, bool active) => RefreshActivation(o);

    internal void OnParentChanged(SceneObject o) => RefreshActivation(o);

    private void RefreshActivation(SceneObject o)
    {
        // Computed from the object's own flag and the parent's cached state, so an object switched
        // on under an inactive parent stays inactive.
        bool now = o.ActiveSelf && (o.Transform.Parent is null || o.Transform.Parent.SceneObject.ActiveInHierarchyCached);
        // If this object's effective state is unchanged, nothing below it changes through it
        // either, so the walk stops here.
        if (now == o.ActiveInHierarchyCached)
        {
            return;
        }
        // Must be stored before the recursion below, as each child reads its parent's cached
        // value.
        o.ActiveInHierarchyCached = now;
        using PooledSnapshot<Component> components = o.Components.Rent();
        foreach (Component c in components.Items)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            c.OnActiveChanged(now);
            if (c is Behaviour b)
            {
                b.RefreshCanRun();
                if (now)
                {
                    Activate(b);
                }
                else if (b.EnabledRan)
                {
                    b.EnabledRan = false;
                    Call(b, nameof(Behaviour.OnDisabled), static x => x.OnDisabled());
                }
            }
        }
        using PooledSnapshot<Transform> children = o.Transform.Children.Rent();
        foreach (Transform child in children.Items)
        {
            RefreshActivation(child.SceneObject);
        }
    }

    /// <summary>Creation (once), enable (if enabled) and a queued start for a behaviour on an active object.</summary>
    private void Activate(Behaviour b)
    {
        // Leaves the flags unset, so no disable or destroy handler follows for a behaviour that
        // was never created.
        if (IsEditing && !b.RunsInEditor)
        {
            return;
        }
        if (!b.CreatedRan)
        {
            b.CreatedRan = true;
            Call(b, nameof(Behaviour.OnCreated), static x => x.OnCreated());
            // The creation handler may have destroyed the behaviour or deactivated its object, so
            // check again before enabling it.
            if (!b.IsAlive || b.IsDestroyPending || !b.SceneObject.ActiveInHierarchy)
            {
                return;
            }
        }
        if (b.Enabled && !b.EnabledRan)
        {
            b.EnabledRan = true;
            Call(b, nameof(Behaviour.OnEnabled), static x => x.OnEnabled());
            if (!b.StartedRan && !_pendingStart.Contains(b))
            {
                _pendingStart.Add(b);
            }
        }
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }
        // Starts may create objects whose starts join the list; run those in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            Behaviour b = _pendingStart[i];
            // An entry may have been disabled since it was queued. It is skipped but stays in the
            // list while alive, and starts in a later pass once active and enabled.
            if (b.StartedRan || !b.IsActiveAndEnabled || b.IsDestroyPending)
            {
                continue;
            }
            // Set before the call, so a start that throws is logged and not retried.
            b.StartedRan = true;
            b.RefreshCanRun();
            Call(b, nameof(Behaviour.OnStarted), static x => x.OnStarted());
        }
        _pendingStart.RemoveAll(static b => b.StartedRan || !b.IsAlive);
    }

    private static void MarkPending(SceneObject o)
    {
        o.IsDestroyPending = true;
        foreach (Transform c in o.Transform.Children)
        {
            MarkPending(c.SceneObject);
        }
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroy.Count == 0)
        {
            return;
        }
        float now = Time.TimeSinceStart;
        // Walks backwards so that RemoveAt shifts only entries already visited.
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroy[i].At <= now)
            {
                Destroy(_delayedDestroy[i].Target);
                _delayedDestroy.RemoveAt(i);
            }
        }
    }

    private void ProcessDestroyQueue()
    {
        // Destroy handlers may destroy more; keep going until the queue is empty.
        while (_destroyQueue.Count > 0)
        {
            List<object> batch = _destroyQueue;
            // New requests go to the other list while this batch is enumerated. If A's handler
            // destroys B, B lands in the queue and goes in the next turn of the loop.
            _destroyQueue = _destroyBatch;
            _destroyBatch = batch;
            try
            {
                foreach (object item in batch)
                {
                    switch (item)
                    {
                        case SceneObject o when o.IsAlive:
                            DestroyNow(o);
                            break;
                        // A component queued on its own may already have gone with its object
                        // earlier, hence the check.
                        case Component c when !c.IsDestroyed:
                            RemoveComponentNow(c);
                            c.SceneObject.RemoveComponent(c);
                            break;
                    }
                }
            }
            finally
            {
                // Has to be emptied even after an exception, because this list becomes the queue
                // at the next swap.
                batch.Clear();
            }
        }
        if (_deadObjects)
        {
            // One sweep removes all the dead objects together; a pass that destroyed only
            // components skips it.
            _objects.RemoveAll(static o => !o.IsAlive);
            _deadObjects = false;
        }
    }

    /// <summary>
    /// Works depth first, so children's destroy handlers run while the parent is still alive and
    /// attached.
    /// </summary>
    private void DestroyNow(SceneObject o)
    {
        using (PooledSnapshot<Transform> children = o.Transform.Children.Rent())
        {
            foreach (Transform child in children.Items)
            {
                DestroyNow(child.SceneObject);
            }
        }
        using PooledSnapshot<Component> components = o.Components.Rent();
        foreach (Component c in components.Items)
        {
            if (!c.IsDestroyed)
            {
                RemoveComponentNow(c);
            }
        }
        o.Transform.DetachFromParentForDestroy();
        o.MarkDead();
        _deadObjects = true;
    }

    private void RemoveComponentNow(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.EnabledRan)
            {
                b.EnabledRan = false;
                Call(b, nameof(Behaviour.OnDisabled), static x => x.OnDisabled());
            }
            if (b.CreatedRan)
            {
                Call(b, nameof(Behaviour.OnDestroyed), static x => x.OnDestroyed());
            }
            _physicsStep.Remove(b);
            _frame.Remove(b);
            _lateFrame.Remove(b);
        }
        // Set after the handlers, so they still see the component as not destroyed.
        c.IsDestroyed = true;
        (c as Behaviour)?.RefreshCanRun();
        try
        {
            c.OnRemoved();
        }
        catch (Exception ex)
        {
            Log.Exception(c, nameof(Component.OnRemoved), ex);
        }
    }

    /// <summary>
    /// Logs a handler's exception instead of passing it on, so one failing behaviour does not stop
    /// the caller's loop over the others.
    /// </summary>
    private void Call(Behaviour b, string handler, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception ex)
        {
            Log.Exception(b, handler, ex);
        }
    }
}
