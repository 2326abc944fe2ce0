namespace Crumbleworks.Engine;

/// <summary>The one source of real time. Tests replace it with a <see cref="ManualClock"/>.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary origin; never decreases.</summary>
    double Now { get; }
}
