using System.Collections;

namespace Pointfall.Platform.Core;

/// <summary>A running resumable routine; see <see cref="Behaviour.StartRoutine"/>.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    internal IEnumerator Body { get; }

    internal float WakeAt { get; set; }

    /// <summary>The frame of the last advance; a routine resumes at most once per frame.</summary>
    internal long AdvancedFrame { get; set; } = -1;

    internal bool Realtime { get; set; }

    internal Routine? WaitingFor { get; set; }
}

/// <summary>What a routine can yield besides null (one frame).</summary>
public sealed class Wait
{
    private Wait(float seconds, bool realtime)
    {
        Seconds = seconds;
        Realtime = realtime;
    }

    public float Seconds { get; }

    public bool Realtime { get; }

    /// <summary>Resume after this many seconds of scaled time.</summary>
    public static Wait ForSeconds(float seconds) => new(seconds, false);
}
