/*
 * Measures seconds from its own construction on Stopwatch's monotonic counter.
 */
using System.Diagnostics;

namespace Crumbleworks.Engine;

public sealed class SystemClock : IClock
{
    readonly long start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(start).TotalSeconds;
}
