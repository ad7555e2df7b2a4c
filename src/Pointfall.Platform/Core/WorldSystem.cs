namespace Pointfall.Platform.Core;

/// <summary>
/// A per-world engine service (physics, rendering lists, UI dispatch, audio). Created on first use by
/// <see cref="World.GetSystem{T}"/>; the world calls its hooks at fixed points of every frame.
/// </summary>
public abstract class WorldSystem
{
    public World World { get; internal set; } = null!;

    /// <summary>Lower runs first where several systems hook the same point.</summary>
    public virtual int Order => 0;

    /// <summary>Called once when the system is created for its world.</summary>
    protected internal virtual void OnAttached()
    {
    }

    /// <summary>At the start of a frame, before any physics step: input and UI events.</summary>
    protected internal virtual void OnFrameBegin()
    {
    }

    /// <summary>Once per fixed step, after every physics-step handler: advance the simulation by <paramref name="dt"/> seconds.</summary>
    protected internal virtual void OnSimulate(float dt)
    {
    }

    /// <summary>After late-frame handlers and deferred destruction.</summary>
    protected internal virtual void OnFrameEnd()
    {
    }

    /// <summary>When the world clears its scene (scene switch, shutdown).</summary>
    protected internal virtual void OnCleared()
    {
    }
}
