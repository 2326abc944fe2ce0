namespace Crumbleworks.Engine;

/// <summary>
/// The host's clocks. Real time comes from the <see cref="IClock"/>; a frame's delta is capped at
/// <see cref="MaximumDeltaTime"/> so a stall does not fling the simulation forward. Scaled time is the
/// capped delta times <see cref="TimeScale"/>. Physics runs fixed steps from a scaled-time accumulator.
/// </summary>
public sealed class TimeState
{
    readonly IClock clock;
    readonly double origin;
    double lastNow;
    float timeScale = 1f;

    internal TimeState(IClock clock)
    {
        this.clock = clock;
        origin = lastNow = clock.Now;
    }

    public IClock Clock => clock;
    public int FrameCount { get; private set; }
    public float DeltaTime => InFixedStep ? FixedDeltaTime : ScaledDelta;
    public float ScaledDelta { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double TimeAsDouble { get; private set; }
    public double UnscaledTimeAsDouble { get; private set; }
    public double FixedTimeAsDouble { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public int MaxFixedStepsPerFrame { get; set; } = 16;
    public bool InFixedStep { get; internal set; }
    public int TargetFrameRate { get; set; } = 60;
    public double RealtimeSinceStartup => clock.Now - origin;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or positive.");
            timeScale = value;
        }
    }

    internal double FixedAccumulator;

    internal void BeginFrame()
    {
        double now = clock.Now;
        double raw = Math.Max(0, now - lastNow);
        lastNow = now;
        float delta = (float)Math.Min(raw, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = delta;
        ScaledDelta = delta * timeScale;
        UnscaledTimeAsDouble += delta;
        TimeAsDouble += ScaledDelta;
        FixedAccumulator += ScaledDelta;
    }
}
