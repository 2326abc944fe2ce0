using Crumbleworks.Engine;
using Selvane.Logging;

namespace Crumbleworks.Ads.Desktop;

/// <summary>
/// The mediation stand-in's background thread: work posted with a delay runs on it once the clock has
/// passed the due time, oldest due first. Built without a thread, nothing runs until <see cref="RunDue"/>
/// is called, which lets tests decide when (and on which thread) the stand-in answers.
/// </summary>
public sealed class DesktopMediationWorker : IDisposable
{
    // Longest sleep between clock checks, so a clock that is not the wall clock is still followed.
    const int MaxSleepMilliseconds = 50;

    readonly IClock clock;
    readonly object gate = new();
    readonly List<(double Due, long Order, Action Work)> queue = new();
    readonly Thread? thread;
    long nextOrder;
    bool disposed;

    public DesktopMediationWorker(IClock clock, bool startThread)
    {
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        if (!startThread) return;
        thread = new Thread(Loop) { IsBackground = true, Name = "DesktopMediationWorker" };
        thread.Start();
    }

    public IClock Clock => clock;

    public bool HasThread => thread is not null;

    public int Pending
    {
        get { lock (gate) return queue.Count; }
    }

    public void Post(double delaySeconds, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        double at = clock.Now + Math.Max(0, delaySeconds);
        lock (gate)
        {
            if (disposed) return;
            long order = nextOrder++;
            int i = queue.Count;
            while (i > 0 && queue[i - 1].Due > at) i--;
            queue.Insert(i, (at, order, work));
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Runs, on the calling thread, everything due by now; work it posts with no delay runs too. Returns how many ran.</summary>
    public int RunDue()
    {
        int ran = 0;
        while (true)
        {
            Action? next = null;
            lock (gate)
            {
                if (queue.Count > 0 && queue[0].Due <= clock.Now)
                {
                    next = queue[0].Work;
                    queue.RemoveAt(0);
                }
            }
            if (next is null) return ran;
            ran++;
            try { next(); }
            catch (Exception e)
            {
                // A failing callback of the game must not stop the stand-in's thread.
                Log.Error("DesktopMediationWorker :: RunDue :: " + e);
            }
        }
    }

    void Loop()
    {
        while (true)
        {
            lock (gate)
            {
                while (!disposed && (queue.Count == 0 || queue[0].Due > clock.Now))
                {
                    int sleep = queue.Count == 0
                        ? MaxSleepMilliseconds
                        : (int)Math.Clamp((queue[0].Due - clock.Now) * 1000.0, 1, MaxSleepMilliseconds);
                    Monitor.Wait(gate, sleep);
                }
                if (disposed) return;
            }
            RunDue();
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            queue.Clear();
            Monitor.PulseAll(gate);
        }
        if (thread is not null && thread != Thread.CurrentThread) thread.Join(1000);
    }
}
