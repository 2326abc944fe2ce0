namespace Crumbleworks.Engine;

/// <summary>Wait this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait this many seconds of real time, regardless of the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume once the condition is true; checked every frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resume once the condition is false; checked every frame.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Shared, stateless waits.</summary>
public static class Wait
{
    /// <summary>Resume after drawing, before destroyed objects are removed.</summary>
    public static readonly object EndOfFrame = new WaitMarker("EndOfFrame");

    /// <summary>Resume after the next physics step and its contact callbacks.</summary>
    public static readonly object FixedStep = new WaitMarker("FixedStep");

    sealed class WaitMarker(string name)
    {
        public override string ToString() => name;
    }
}
