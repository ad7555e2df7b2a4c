/*
 * Turns each handler call into a "label.event" line, so that tests can compare lifecycle order as
 * a plain list of strings. Several recorders can share one list and are told apart by their
 * labels.
 */
using Pointfall.Platform.Core;

namespace Pointfall.Platform.Tests.Core;

/// <summary>A behaviour that writes every handler call into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// While this is null, Write drops the call silently.
    /// </summary>
    public List<string>? journal;
    public string label = "r";

    public void Write(string what) => journal?.Add($"{label}.{what}");

    protected internal override void OnCreated() => Write("created");

    protected internal override void OnEnabled() => Write("enabled");

    protected internal override void OnDisabled() => Write("disabled");

    protected internal override void OnStarted() => Write("started");

    protected internal override void OnPhysicsStep() => Write("step");

    protected internal override void OnFrame() => Write("frame");

    protected internal override void OnLateFrame() => Write("late");

    protected internal override void OnDestroyed() => Write("destroyed");

    /// <summary>
    /// Not a lifecycle handler: tests schedule it by name through CallLater.
    /// </summary>
    public void Tick() => Write("timer");
}
