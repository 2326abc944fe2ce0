/*
 * Forwards static reads and writes to the TimeState of the current host and keeps no values of its
 * own.
 */
namespace Crumbleworks.Engine;

/// <summary>Read access to the current host's clocks. Inside a physics step <see cref="DeltaTime"/> is the fixed step.</summary>
public static class Time
{
    /// <summary>
    /// Looked up again on each access, so a change of host takes effect at once.
    /// </summary>
    static TimeState State => GameHost.RequireCurrent().Time;

    public static float DeltaTime => State.DeltaTime;
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;
    public static float FixedDeltaTime => State.FixedDeltaTime;

    /// <summary>Scaled seconds since start.</summary>
    public static float TimeSinceStart => (float)State.TimeAsDouble;
    public static double TimeAsDouble => State.TimeAsDouble;
    public static float UnscaledTime => (float)State.UnscaledTimeAsDouble;
    public static double UnscaledTimeAsDouble => State.UnscaledTimeAsDouble;
    /// <summary>
    /// Read from the clock at the call, so it moves within a frame and lacks UnscaledTime's cap.
    /// </summary>
    public static float RealtimeSinceStartup => (float)State.RealtimeSinceStartup;
    public static int FrameCount => State.FrameCount;

    /// <summary>
    /// Setting a negative or NaN scale throws ArgumentOutOfRangeException; 0 freezes scaled time.
    /// </summary>
    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }

    public static int TargetFrameRate
    {
        get => State.TargetFrameRate;
        set => State.TargetFrameRate = value;
    }
}
