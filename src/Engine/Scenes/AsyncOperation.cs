namespace Crumbleworks.Engine;

/// <summary>A scene load or unload that finishes on a later frame. Routines can yield it.</summary>
public sealed class AsyncOperation
{
    Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }
    public float Progress { get; private set; }

    /// <summary>Raised once when done; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    internal void Finish()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        Action<AsyncOperation>? handlers = completed;
        completed = null;
        handlers?.Invoke(this);
    }

    internal void Report(float progress) => Progress = progress;
}
