namespace Crumbleworks.Engine;

/// <summary>
/// Characters typed in the window, for developer shortcuts only: the game itself is played with the
/// pointer. The window host (or a test) enqueues them; they are raised in the Input phase of the next frame.
/// </summary>
public sealed class KeyFeed
{
    readonly Queue<char> queue = new();

    public event Action<char>? CharTyped;

    public void Enqueue(char c) => queue.Enqueue(c);

    internal void Apply()
    {
        while (queue.TryDequeue(out char c)) CharTyped?.Invoke(c);
    }
}
