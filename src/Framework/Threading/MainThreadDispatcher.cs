using Selvane.Logging;

namespace Selvane.Threading;

/// <summary>
/// The queue behind <see cref="ThreadUtility"/>. Any thread pushes onto a lock-free stack; the main
/// thread takes the whole stack in one exchange and runs it oldest first, so nothing added
/// concurrently is lost or run twice.
/// </summary>
public sealed class MainThreadDispatcher
{
    sealed class Node(Action callback, Node? next)
    {
        public readonly Action Callback = callback;
        public readonly Node? Next = next;
    }

    Node? awaitingCallbacks;
    int mainThreadId = -1;
    volatile bool wasDispatched;
    // Reused between dispatches; only the main thread touches it.
    readonly List<Action> batch = [];

    public int MainThreadId => Volatile.Read(ref mainThreadId);
    public bool WasDispatched => wasDispatched;
    public bool IsMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref mainThreadId);
    public bool HasAwaitingCallbacks => Volatile.Read(ref awaitingCallbacks) is not null;

    public void SetMainThreadId() => Volatile.Write(ref mainThreadId, Environment.CurrentManagedThreadId);

    public void ExecuteOnMainThread(Action? callback)
    {
        if (callback is null) return;
        if (IsMainThread)
        {
            if (!wasDispatched)
                Log.Warning("ThreadUtility :: ExecuteOnMainThread :: the main-thread dispatcher was never called; the host must call ThreadUtility.InvokeAwaitingCallbacks every frame.");
            callback();
            return;
        }
        Node? head;
        Node node;
        do
        {
            head = Volatile.Read(ref awaitingCallbacks);
            node = new Node(callback, head);
        }
        while (Interlocked.CompareExchange(ref awaitingCallbacks, node, head) != head);
    }

    /// <summary>Runs everything queued so far on the calling (main) thread; returns how many ran.</summary>
    public int InvokeAwaitingCallbacks()
    {
        wasDispatched = true;
        var taken = Interlocked.Exchange(ref awaitingCallbacks, null);
        if (taken is null) return 0;
        batch.Clear();
        for (var n = taken; n is not null; n = n.Next) batch.Add(n.Callback);
        int count = batch.Count;
        // The stack holds the newest first.
        for (int i = count - 1; i >= 0; i--)
        {
            var callback = batch[i];
            try { callback(); }
            catch (Exception e)
            {
                // One failing callback must not drop the ones queued after it.
                Log.ErrorFormat("ThreadUtility :: InvokeAwaitingCallbacks :: callback failed:\n{0}", e);
            }
        }
        batch.Clear();
        return count;
    }
}
