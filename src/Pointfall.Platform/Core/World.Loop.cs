using System.Reflection;

namespace Pointfall.Platform.Core;

/// <summary>The frame: input and UI events, fixed physics steps, frame handlers, timers and routines, late handlers, destruction.</summary>
public sealed partial class World
{
    /// <summary>At most this many physics steps run in one frame; the rest of the backlog is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Physics steps run since the world started.</summary>
    public long StepCount { get; private set; }

    /// <summary>True while <see cref="RunFrame"/> runs: handlers, timers, routines and system hooks see it set.</summary>
    public bool IsInFrame { get; private set; }

    /// <summary>Runs one frame that lasted <paramref name="realDelta"/> seconds of real time.</summary>
    public void RunFrame(float realDelta)
    {
        IsInFrame = true;
        Time.BeginFrame(realDelta);
        foreach (WorldSystem s in _systemWalk)
        {
            s.OnFrameBegin();
        }
        RunPendingStarts();

        if (IsEditing)
        {
            Time.Accumulator = 0f;
        }
        int steps = 0;
        float fixedDt = Time.FixedDeltaTime;
        while (Time.Accumulator >= fixedDt - 1e-7f && fixedDt > 0f)
        {
            Time.Accumulator -= fixedDt;
            if (steps++ >= MaxStepsPerFrame)
            {
                Time.Accumulator = 0f;
                break;
            }
            RunPhysicsStep(fixedDt);
        }

        RunPendingStarts();
        Walk(_frame, BehaviourHandlers.Frame);
        if (!IsEditing)
        {
            Timers.Run();
            Routines.Run();
        }
        Walk(_lateFrame, BehaviourHandlers.LateFrame);
        RunDelayedDestroys();
        ProcessDestroyQueue();
        Log.ExpireRays();
        foreach (WorldSystem s in _systemWalk)
        {
            s.OnFrameEnd();
        }
        Input.EndFrame();
        Time.EndFrame();
        IsInFrame = false;
    }

    /// <summary>Runs <paramref name="frames"/> frames of exactly one fixed step each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            RunFrame(Time.FixedDeltaTime);
        }
    }

    internal void Invoke(Behaviour owner, string name, MethodInfo method)
    {
        try
        {
            method.Invoke(owner, null);
        }
        catch (TargetInvocationException ex)
        {
            Log.Exception(owner, name, ex.InnerException ?? ex);
        }
    }

    private void RunPhysicsStep(float dt)
    {
        Time.InPhysicsStep = true;
        try
        {
            RunPendingStarts();
            Walk(_physicsStep, BehaviourHandlers.PhysicsStep);
            foreach (WorldSystem s in _systemWalk)
            {
                // A simulation that throws (a value the engine refuses) is logged like a failing
                // handler, once with a count when it repeats, and the loop goes on.
                try
                {
                    s.OnSimulate(dt);
                }
                catch (Exception ex)
                {
                    Log.Exception(null, s.GetType().Name + "." + nameof(WorldSystem.OnSimulate), ex);
                }
            }
        }
        finally
        {
            Time.InPhysicsStep = false;
        }
        Time.AdvanceFixed();
        StepCount++;
    }

    private void Walk(HandlerList list, BehaviourHandlers kind)
    {
        Behaviour?[] items = list.Prepare(out int n);
        if (IsEditing)
        {
            if (kind == BehaviourHandlers.Frame)
            {
                WalkEditing(items, n);
            }
            return;
        }
        // The try sits outside the tight loop: a throw logs, skips the failing behaviour and resumes.
        int i = 0;
        while (i < n)
        {
            try
            {
                switch (kind)
                {
                    case BehaviourHandlers.PhysicsStep:
                        for (; i < n; i++)
                        {
                            Behaviour? b = items[i];
                            if (b is not null && b.CanRun)
                            {
                                b.OnPhysicsStep();
                            }
                        }
                        break;
                    case BehaviourHandlers.Frame:
                        for (; i < n; i++)
                        {
                            Behaviour? b = items[i];
                            if (b is not null && b.CanRun)
                            {
                                b.OnFrame();
                            }
                        }
                        break;
                    default:
                        for (; i < n; i++)
                        {
                            Behaviour? b = items[i];
                            if (b is not null && b.CanRun)
                            {
                                b.OnLateFrame();
                            }
                        }
                        break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(items[i], HandlerName(kind), ex);
                i++;
            }
        }
    }

    private void WalkEditing(Behaviour?[] items, int n)
    {
        for (int i = 0; i < n; i++)
        {
            Behaviour? b = items[i];
            if (b is null || !b.CanRun || !b.RunsInEditor)
            {
                continue;
            }
            try
            {
                b.OnFrame();
            }
            catch (Exception ex)
            {
                Log.Exception(b, nameof(Behaviour.OnFrame), ex);
            }
        }
    }

    private static string HandlerName(BehaviourHandlers kind) => kind switch
    {
        BehaviourHandlers.PhysicsStep => nameof(Behaviour.OnPhysicsStep),
        BehaviourHandlers.Frame => nameof(Behaviour.OnFrame),
        _ => nameof(Behaviour.OnLateFrame),
    };
}
