using System.Collections;

namespace Crumbleworks.Engine;

/// <summary>A running resumable sequence owned by a component. Yield it from another routine to wait for it.</summary>
public sealed class Routine
{
    internal enum WaitKind : byte { NextFrame, GameTime, RealTime, Until, While, Nested, Operation, EndOfFrame, FixedStep }

    internal readonly Stack<IEnumerator> stack = new(2);
    internal WaitKind kind;
    internal double until;
    internal int frame;
    internal Func<bool>? condition;
    internal Routine? nested;
    internal AsyncOperation? operation;

    internal Routine(Component owner) => Owner = owner;

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    internal void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        stack.Clear();
        condition = null;
        nested = null;
        operation = null;
    }
}
