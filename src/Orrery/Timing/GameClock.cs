namespace Orrery.Timing;

/// <summary>
/// The host's clock. Scaled game time drives behaviours, timers, routines and tweens; unscaled time
/// and real time ignore the time scale. Inside a fixed step <see cref="DeltaTime"/> reads the step.
/// </summary>
public sealed class GameClock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    float timeScale = 1f;
    float fixedDeltaTime = DefaultFixedDeltaTime;

    public GameClock() : this(DateTime.UtcNow, TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow)) { }

    public GameClock(DateTime startUtc, TimeSpan utcOffset)
    {
        StartUtc = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);
        UtcOffset = utcOffset;
    }

    /// <summary>The wall clock when the host started; the game's dates count on from it, so a replay shows the recorded ones.</summary>
    public DateTime StartUtc { get; }

    public TimeSpan UtcOffset { get; }

    /// <summary>The wall clock now: the start plus the real time since.</summary>
    public DateTime UtcNow => StartUtc.AddSeconds(RealtimeSinceStartup);

    /// <summary>The local wall clock now, in the time zone the host started in.</summary>
    public DateTime LocalNow => DateTime.SpecifyKind(UtcNow + UtcOffset, DateTimeKind.Local);

    /// <summary>Scaled seconds of the current frame (the fixed step inside a fixed step).</summary>
    public float DeltaTime => InFixedStep ? fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of the current frame, wherever it is read.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the host started, at the beginning of this frame (or of the current fixed step).</summary>
    public float Time => InFixedStep ? FixedTime : FrameTime;

    public float FrameTime => (float)frameTime;

    public float UnscaledTime => (float)unscaledTime;

    /// <summary>Seconds of real time since start: wall time in a window, the sum of stepped frames headless.</summary>
    public double RealtimeSinceStartup { get; private set; }

    public float FixedTime => (float)fixedTime;

    // Sums are kept in double so that thousands of 1/60 s frames add up to the seconds a test expects.
    double frameTime, unscaledTime, fixedTime;

    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be above zero.");
            fixedDeltaTime = value;
        }
    }

    /// <summary>The longest scaled frame the fixed steps catch up on; longer frames are cut to it.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "The time scale can't be negative.");
            timeScale = value;
        }
    }

    /// <summary>The frame rate a windowed host aims for; headless hosts step a fixed frame time instead.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public int FrameCount { get; private set; }

    public bool InFixedStep { get; private set; }

    internal float FixedAccumulator;

    internal void BeginFrame(float unscaledDelta, double realtime)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        FrameDeltaTime = MathF.Min(unscaledDelta * timeScale, MaximumDeltaTime);
        unscaledTime += unscaledDelta;
        frameTime += FrameDeltaTime;
        RealtimeSinceStartup = realtime;
        FixedAccumulator += FrameDeltaTime;
    }

    internal bool TryBeginFixedStep()
    {
        // A small tolerance keeps 0.02 s steps from drifting a frame late through float round-off.
        if (FixedAccumulator + 1e-6f < fixedDeltaTime) return false;
        FixedAccumulator -= fixedDeltaTime;
        fixedTime += fixedDeltaTime;
        InFixedStep = true;
        return true;
    }

    internal void EndFixedStep() => InFixedStep = false;
}
