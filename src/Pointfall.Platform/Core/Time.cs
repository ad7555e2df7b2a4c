namespace Pointfall.Platform.Core;

/// <summary>
/// The world's clock. Inside physics-step handlers <see cref="DeltaTime"/> is the fixed step, as
/// handlers that integrate motion expect; everywhere else it is the scaled frame time. Seconds.
/// </summary>
public sealed class Time
{
    private float _frameDelta;

    /// <summary>Length of one physics step (default 1/60 s).</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>Frame times beyond this are cut, so a stall does not queue a burst of physics steps.</summary>
    public float MaxDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale { get; set; } = 1f;

    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : _frameDelta;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started; timers and routines count on this clock.</summary>
    public float TimeSinceStart { get; private set; }

    public float UnscaledTimeSinceStart { get; private set; }

    /// <summary>Scaled time at the start of the current physics step.</summary>
    public float FixedTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>
    /// The local wall-clock time, for what a person reads (file names, dates in saves); never for
    /// simulation. A replay or a test may replace <see cref="WallClock"/> to hold it still.
    /// </summary>
    public DateTime Now => WallClock();

    /// <summary>Where <see cref="Now"/> comes from; the machine's local time by default.</summary>
    public Func<DateTime> WallClock { get; set; } = static () => DateTime.Now;

    public bool InPhysicsStep { get; internal set; }

    internal float Accumulator { get; set; }

    // The frame that built a new scene (and drew it for the first time) is no time the scene has
    // lived through: its length is not handed to the scene's first frame, whose clock, timers and
    // physics start from the moment it is shown.
    private bool _sceneStarting;

    internal void SceneReplaced()
    {
        _sceneStarting = true;
        Accumulator = 0f;
    }

    internal void BeginFrame(float realDelta)
    {
        float d = System.Math.Clamp(realDelta, 0f, MaxDeltaTime);
        if (_sceneStarting)
        {
            d = System.Math.Min(d, FixedDeltaTime);
            _sceneStarting = false;
        }
        UnscaledDeltaTime = d;
        _frameDelta = d * TimeScale;
        TimeSinceStart += _frameDelta;
        UnscaledTimeSinceStart += d;
        Accumulator += _frameDelta;
    }

    internal void AdvanceFixed() => FixedTime += FixedDeltaTime;

    internal void EndFrame() => FrameCount++;
}
