using Selvane.Logging;

namespace Selvane.Threading;

/// <summary>Main-thread check and dispatch, and worker threads; a facade over one <see cref="MainThreadDispatcher"/>.</summary>
public static class ThreadUtility
{
    static MainThreadDispatcher instance = new();

    public static MainThreadDispatcher Instance => Volatile.Read(ref instance);

    public static void SetInstance(MainThreadDispatcher dispatcher)
    {
        ArgumentNullException.ThrowIfNull(dispatcher);
        Volatile.Write(ref instance, dispatcher);
    }

    /// <summary>A fresh dispatcher with no main thread recorded (tests).</summary>
    public static void Reset() => Volatile.Write(ref instance, new MainThreadDispatcher());

    public static void SetMainThreadId() => Instance.SetMainThreadId();
    public static bool IsMainThread => Instance.IsMainThread;
    public static bool WasDispatched => Instance.WasDispatched;

    /// <summary>On the main thread: runs now. Elsewhere: queued for the next dispatch.</summary>
    public static void ExecuteOnMainThread(Action? callback) => Instance.ExecuteOnMainThread(callback);

    /// <summary>Called by the framework host on the main thread every frame.</summary>
    public static int InvokeAwaitingCallbacks() => Instance.InvokeAwaitingCallbacks();

    /// <summary>Runs the method on a new background thread; <paramref name="callback"/> runs on that thread at the end.</summary>
    public static Thread RunMethodInThread(Action? targetMethod, Action? callback = null)
    {
        var thread = new Thread(() => RunWorker(targetMethod, callback))
        {
            IsBackground = true,
            Name = targetMethod is null ? "null" : MethodName(targetMethod),
        };
        thread.Start();
        return thread;
    }

    /// <summary>The same for a method returning a task; the thread waits for the task.</summary>
    public static Thread RunMethodInThreadAsync(Func<Task>? targetMethod, Action? callback = null)
    {
        var thread = new Thread(() => RunWorkerAsync(targetMethod, callback))
        {
            IsBackground = true,
            Name = targetMethod is null ? "null" : MethodName(targetMethod),
        };
        thread.Start();
        return thread;
    }

    static void RunWorker(Action? target, Action? callback)
    {
        if (target is null)
        {
            Log.Error("Target method passed to the thread is null");
            return;
        }
        string name = MethodName(target);
        string result = "Success";
        Log.InfoFormat("[Thread / {0}] Started", name);
        try
        {
            target();
        }
        catch (ThreadInterruptedException)
        {
            result = Aborted(name);
        }
        catch (Exception e)
        {
            Log.ErrorFormat("Exception while executing thread:\n{0}", e);
            result = "Unexpected error";
        }
        finally
        {
            Finish(name, result, callback);
        }
    }

    static void RunWorkerAsync(Func<Task>? target, Action? callback)
    {
        if (target is null)
        {
            Log.Error("Target method passed to the thread is null");
            return;
        }
        string name = MethodName(target);
        string result = "Success";
        Log.InfoFormat("[Thread / {0}] Started", name);
        try
        {
            // This thread exists to wait, so blocking here is the point.
            target().GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
            result = "Async task cancelled.";
        }
        catch (ThreadInterruptedException)
        {
            result = Aborted(name);
        }
        catch (Exception e)
        {
            Log.ErrorFormat("Exception while executing thread:\n{0}", e);
            result = "Unexpected error";
        }
        finally
        {
            Finish(name, result, callback);
        }
    }

    // The runtime has no thread abort; an interrupt is the nearest thing and is reported the same way.
    static string Aborted(string name)
    {
        try
        {
            Log.Error("Thread aborted while executing " + name);
            return "Aborted";
        }
        catch (Exception)
        {
            try { Log.Error("Thread aborted with nested exception while executing " + name); } catch (Exception) { }
            return "Aborted with nested exception";
        }
    }

    /// <summary>The method's name as its author wrote it: local functions and lambdas lose their generated decoration.</summary>
    internal static string MethodName(Delegate target)
    {
        string name = target.Method.Name;
        if (!name.StartsWith('<')) return name;
        int local = name.IndexOf(">g__", StringComparison.Ordinal);
        if (local >= 0)
        {
            int end = name.IndexOf('|', local);
            return end > local + 4 ? name[(local + 4)..end] : name;
        }
        int close = name.IndexOf('>');
        return close > 1 ? name[1..close] : name;
    }

    static void Finish(string name, string result, Action? callback)
    {
        Log.InfoFormat("[Thread / {0}] Result: {1}", name, result);
        try { callback?.Invoke(); }
        catch (Exception e) { Log.ErrorFormat("Exception while executing thread:\n{0}", e); }
    }
}
