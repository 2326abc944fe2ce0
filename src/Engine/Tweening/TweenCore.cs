using Crumbleworks.Engine.Diagnostics;

namespace Crumbleworks.Engine.Tweening;

/// <summary>
/// The pooled body behind a <see cref="Tween"/> handle: settings, callbacks and a timeline. A tween's
/// timeline is its delay followed by its loops. A top-level tween's place on it is computed from the clock
/// (anchor position plus clock time since the anchor times its speed), never summed from frame deltas, so a
/// manual clock gives exact values. A tween inside a sequence is placed by its sequence instead.
/// </summary>
internal abstract class TweenCore
{
    internal readonly TweenManager manager;

    // Bumped whenever the core is killed, so handles to an earlier life stop working.
    internal int version;
    internal bool killed = true;
    internal bool inPool = true;
    internal SequenceCore? parent;
    internal double startInParent;
    internal object? target;

    internal double delay;
    internal double duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal float easeParam = float.NaN, easePeriod;
    internal Func<float, float>? easeCurve;
    internal float timeScale = 1f;
    internal bool realTime;
    internal bool autoKill = true;

    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    internal bool playing, started, completed;
    // Timeline position (delay included) last rendered, and time since the delay (-1: nothing shown yet).
    internal double position;
    internal double played = -1;
    internal long loop;
    internal double anchorClock, anchorPosition;

    protected TweenCore(TweenManager manager) => this.manager = manager;

    internal bool IsNested => parent is not null;
    internal bool IsEndless => loops < 0;
    internal double FullDuration => loops < 0 ? double.PositiveInfinity : duration * loops;

    /// <summary>Length of this tween inside a sequence: delay plus every loop.</summary>
    internal double Span => delay + FullDuration;

    internal bool TargetGone => target switch
    {
        EngineObject o => o.IsDestroyed,
        Transform t => t.GameObject.IsDestroyed,
        _ => false,
    };

    /// <summary>Reads the start values; called once, when the delay has passed.</summary>
    protected abstract void Startup();

    /// <summary>Shows the state at time <paramref name="t"/> of one cycle (already mirrored for yoyo), progress <paramref name="u"/>.</summary>
    protected abstract void Render(double t, double u, long cycle);

    /// <summary>A restart (or incremental) loop jumps from the end of one cycle back to the start of the next.</summary>
    protected virtual void BeginCycleAgain() { }

    /// <summary>Puts the target back to the start values without callbacks.</summary>
    protected abstract void ShowStart();

    internal virtual void KillChildren() { }

    /// <summary>Forgets what was shown in this pass, so the next forward move starts it afresh.</summary>
    internal virtual void ForgetPass()
    {
        played = -1;
        completed = false;
    }

    internal void Activate(double clockNow)
    {
        killed = false;
        playing = true;
        anchorClock = clockNow;
        anchorPosition = 0;
    }

    /// <summary>Back to a blank state for the pool; drops every reference.</summary>
    internal virtual void Reset()
    {
        killed = true;
        parent = null;
        startInParent = 0;
        target = null;
        delay = 0;
        duration = 0;
        loops = 1;
        loopType = LoopType.Restart;
        ease = Ease.Linear;
        easeParam = float.NaN;
        easePeriod = 0f;
        easeCurve = null;
        timeScale = 1f;
        realTime = false;
        autoKill = true;
        onStart = onUpdate = onStepComplete = onComplete = onKill = null;
        playing = started = completed = false;
        position = 0;
        played = -1;
        loop = 0;
        anchorClock = anchorPosition = 0;
    }

    internal float EaseValue(float u)
    {
        if (easeCurve is not null) return easeCurve(u);
        return Easing.Evaluate(ease, u, easeParam, easePeriod);
    }

    // ---- the clock (top-level tweens) ----

    internal double ClockNow => realTime ? manager.Time.UnscaledTimeAsDouble : manager.Time.TimeAsDouble;

    internal double PositionAt(double clock) => playing ? anchorPosition + (clock - anchorClock) * timeScale : anchorPosition;

    /// <summary>Fixes the current position as the new anchor, before the speed, clock or play state changes.</summary>
    internal void Reanchor()
    {
        double now = ClockNow;
        anchorPosition = Math.Min(PositionAt(now), delay + FullDuration);
        anchorClock = now;
    }

    // ---- moving along the timeline ----

    /// <summary>
    /// Shows the timeline at <paramref name="to"/> (clamped to it). Going forward fires start, loop and
    /// completion callbacks as they are passed; going back (a yoyo sequence playing its children in reverse)
    /// only shows values.
    /// </summary>
    internal void GoTo(double to)
    {
        double full = FullDuration;
        if (to > delay + full) to = delay + full;
        if (to < 0) to = 0;
        position = to;
        double p = to - delay;
        if (p < 0)
        {
            // Back inside the delay: show the start once.
            if (started && played > 0) Move(0);
            return;
        }
        if (!started)
        {
            Begin();
            if (killed) return;
            full = FullDuration;
        }
        bool forward = p >= played;
        Move(p);
        if (killed) return;
        Fire(onUpdate);
        if (killed) return;
        if (p >= full)
        {
            if (forward && !completed) ReachEnd();
        }
        else completed = false;
    }

    void Begin()
    {
        started = true;
        if (loops < 0 && duration <= 0)
        {
            // Endless cycles of no length would never end nor move; play it once.
            EngineLog.Warning("An endless tween needs a duration above zero; it plays once.", target);
            loops = 1;
        }
        Startup();
        Fire(onStart);
    }

    void Move(double p)
    {
        SplitCycle(p, out long cycle, out double local);
        if (played < 0) loop = 0;
        if (p >= played)
        {
            while (loop < cycle)
            {
                Show(loop, duration);
                if (killed) return;
                loop++;
                Fire(onStepComplete);
                if (killed) return;
                if (loopType != LoopType.Yoyo) BeginCycleAgain();
            }
        }
        else
        {
            while (loop > cycle)
            {
                Show(loop, 0);
                if (killed) return;
                loop--;
            }
        }
        Show(cycle, local);
        played = p;
    }

    void SplitCycle(double p, out long cycle, out double local)
    {
        if (duration <= 0)
        {
            cycle = loops > 0 ? loops - 1 : 0;
            local = 0;
            return;
        }
        if (loops > 0 && p >= duration * loops)
        {
            cycle = loops - 1;
            local = duration;
            return;
        }
        cycle = (long)Math.Floor(p / duration);
        local = p - cycle * duration;
        if (local < 0) local = 0;
    }

    void Show(long cycle, double local)
    {
        bool backwards = loopType == LoopType.Yoyo && (cycle & 1) == 1;
        double t = backwards ? duration - local : local;
        double u = duration > 0 ? t / duration : backwards ? 0 : 1;
        Render(t, u, loopType == LoopType.Incremental ? cycle : 0);
    }

    void ReachEnd()
    {
        completed = true;
        Fire(onStepComplete);
        if (killed) return;
        Fire(onComplete);
        if (killed || parent is not null) return;
        playing = false;
        if (autoKill) Kill(quiet: false);
    }

    // ---- control ----

    internal void Complete()
    {
        if (killed || completed) return;
        if (IsEndless)
        {
            // An endless tween completes at the end of the cycle it is in.
            if (!started)
            {
                Begin();
                if (killed) return;
            }
            if (played < 0) loop = 0;
            Show(loop, duration);
            if (killed) return;
            Fire(onUpdate);
            if (killed) return;
            ReachEnd();
            return;
        }
        GoTo(delay + FullDuration);
    }

    internal void Kill(bool quiet)
    {
        if (killed) return;
        killed = true;
        playing = false;
        version++;
        KillChildren();
        if (!quiet) Fire(onKill);
    }

    internal void Pause()
    {
        if (!playing) return;
        Reanchor();
        playing = false;
    }

    internal void Play()
    {
        if (playing || completed || killed) return;
        anchorClock = ClockNow;
        playing = true;
    }

    internal void SetTimeScale(float value)
    {
        if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "A tween's speed must be zero or positive.");
        if (playing) Reanchor();
        timeScale = value;
    }

    /// <summary>Moves the tween to the real-time clock (or back) without a jump in its position.</summary>
    internal void SetRealTime(bool value)
    {
        if (realTime == value) return;
        double position = PositionAt(ClockNow);
        realTime = value;
        anchorPosition = position;
        anchorClock = ClockNow;
    }

    /// <summary>Back to the start (values too, if it had started), paused or playing.</summary>
    internal void Rewind(bool play, bool includeDelay)
    {
        if (started) ShowStart();
        played = -1;
        loop = 0;
        completed = false;
        position = includeDelay ? 0 : delay;
        anchorPosition = position;
        anchorClock = ClockNow;
        playing = play;
    }

    internal void Fire(Action? callback)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            EngineLog.Error($"A tween callback failed: {e}", target);
        }
    }
}
