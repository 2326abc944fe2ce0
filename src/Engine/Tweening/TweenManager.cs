using Crumbleworks.Engine.Diagnostics;

namespace Crumbleworks.Engine.Tweening;

/// <summary>
/// The tween engine of one host: the running tweens and the pools they come from. The host calls
/// <see cref="Update"/> in its Tweens phase; tweens are shown in the order they were made. Tweens started
/// by callbacks during the update are shown in the same update, at their start.
/// </summary>
public sealed class TweenManager : ITweenSystem
{
    public const int DefaultTweenCapacity = 200;
    public const int DefaultSequenceCapacity = 50;

    TimeState time;
    TweenCore[] active;
    int activeCount;
    readonly Stack<TweenerCore> freeTweeners = new();
    readonly Stack<SequenceCore> freeSequences = new();
    int tweenCapacity, sequenceCapacity;
    int createdTweeners, createdSequences;
    bool warnedTweeners, warnedSequences;
    readonly Random random;

    /// <param name="seed">Seeds the shakes' randomness, so a run can be repeated.</param>
    public TweenManager(TimeState time, int tweenCapacity = DefaultTweenCapacity, int sequenceCapacity = DefaultSequenceCapacity, int seed = 0)
    {
        this.time = time;
        random = new Random(seed);
        active = new TweenCore[tweenCapacity + sequenceCapacity];
        SetCapacity(tweenCapacity, sequenceCapacity);
    }

    internal TimeState Time => time;

    /// <summary>The ease of new tweens (sequences start linear).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    public int TweenCapacity => tweenCapacity;
    public int SequenceCapacity => sequenceCapacity;

    /// <summary>Tween and sequence bodies made so far, in use or waiting in the pools.</summary>
    public int CreatedTweens => createdTweeners;
    public int CreatedSequences => createdSequences;

    /// <summary>Bodies waiting in the pools.</summary>
    public int PooledTweens => freeTweeners.Count;
    public int PooledSequences => freeSequences.Count;

    /// <summary>Live top-level tweens and sequences (playing, paused or complete but kept).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < activeCount; i++)
                if (!active[i].killed && active[i].parent is null) n++;
            return n;
        }
    }

    /// <summary>
    /// Makes room for this many tweens and sequences up front, so play never allocates below it. Going
    /// beyond still works: the pool grows and says so once.
    /// </summary>
    public void SetCapacity(int tweens, int sequences)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(tweens);
        ArgumentOutOfRangeException.ThrowIfNegative(sequences);
        tweenCapacity = tweens;
        sequenceCapacity = sequences;
        while (createdTweeners < tweens)
        {
            createdTweeners++;
            freeTweeners.Push(new TweenerCore(this));
        }
        while (createdSequences < sequences)
        {
            createdSequences++;
            freeSequences.Push(new SequenceCore(this));
        }
        if (active.Length < tweens + sequences) Array.Resize(ref active, tweens + sequences);
    }

    public void Update(TimeState frameTime)
    {
        time = frameTime;
        // The count is read each time round: tweens made by callbacks join this update.
        for (int i = 0; i < activeCount; i++)
        {
            TweenCore c = active[i];
            if (c.killed || c.parent is not null || !c.playing) continue;
            if (c.TargetGone)
            {
                c.Kill(quiet: true);
                continue;
            }
            try
            {
                c.GoTo(c.PositionAt(c.ClockNow));
            }
            catch (Exception e)
            {
                EngineLog.Error($"A tween failed and was stopped: {e}", c.target);
                c.Kill(quiet: true);
            }
        }
        Compact();
    }

    /// <summary>Kills the top-level tweens and sequences whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        for (int i = 0; i < activeCount; i++)
        {
            TweenCore c = active[i];
            if (c.killed || c.parent is not null || !ReferenceEquals(c.target, target)) continue;
            if (complete) c.Complete();
            c.Kill(quiet: false);
            n++;
        }
        return n;
    }

    public int KillAll(bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < activeCount; i++)
        {
            TweenCore c = active[i];
            if (c.killed || c.parent is not null) continue;
            if (complete) c.Complete();
            c.Kill(quiet: false);
            n++;
        }
        return n;
    }

    public int Complete(object target) => ForTarget(target, static c => c.Complete());
    public int Pause(object target) => ForTarget(target, static c => c.Pause());
    public int Play(object target) => ForTarget(target, static c => c.Play());

    public bool IsTweening(object target)
    {
        for (int i = 0; i < activeCount; i++)
        {
            TweenCore c = active[i];
            if (!c.killed && c.parent is null && ReferenceEquals(c.target, target)) return true;
        }
        return false;
    }

    int ForTarget(object target, Action<TweenCore> action)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        for (int i = 0; i < activeCount; i++)
        {
            TweenCore c = active[i];
            if (c.killed || c.parent is not null || !ReferenceEquals(c.target, target)) continue;
            action(c);
            n++;
        }
        return n;
    }

    /// <summary>A new sequence, playing from now.</summary>
    public Sequence Sequence()
    {
        SequenceCore s = freeSequences.Count > 0 ? freeSequences.Pop() : GrowSequences();
        s.inPool = false;
        s.ease = Ease.Linear;
        Start(s);
        return new Sequence(s);
    }

    internal TweenerCore Rent(TweenKind kind, object? target, float duration)
    {
        TweenerCore t = freeTweeners.Count > 0 ? freeTweeners.Pop() : GrowTweeners();
        t.inPool = false;
        t.kind = kind;
        t.target = target;
        t.duration = float.IsFinite(duration) && duration > 0 ? duration : 0;
        t.ease = DefaultEase;
        Start(t);
        return t;
    }

    void Start(TweenCore c)
    {
        c.Activate(time.TimeAsDouble);
        if (activeCount == active.Length) Array.Resize(ref active, active.Length * 2);
        active[activeCount++] = c;
    }

    TweenerCore GrowTweeners()
    {
        if (createdTweeners >= tweenCapacity)
        {
            if (!warnedTweeners)
            {
                warnedTweeners = true;
                EngineLog.Warning($"More than {tweenCapacity} tweens at once; the pool grows. Raise the capacity with SetCapacity.");
            }
            tweenCapacity = Math.Max(1, tweenCapacity * 2);
        }
        createdTweeners++;
        return new TweenerCore(this);
    }

    SequenceCore GrowSequences()
    {
        if (createdSequences >= sequenceCapacity)
        {
            if (!warnedSequences)
            {
                warnedSequences = true;
                EngineLog.Warning($"More than {sequenceCapacity} sequences at once; the pool grows. Raise the capacity with SetCapacity.");
            }
            sequenceCapacity = Math.Max(1, sequenceCapacity * 2);
        }
        createdSequences++;
        return new SequenceCore(this);
    }

    internal int NextSeed() => random.Next();

    /// <summary>Returns a dead body (and a sequence's children) to its pool, cleared.</summary>
    internal void Recycle(TweenCore c)
    {
        if (c.inPool) return;
        c.inPool = true;
        if (c is SequenceCore s) s.RecycleChildren();
        c.Reset();
        if (c is TweenerCore t) freeTweeners.Push(t);
        else freeSequences.Push((SequenceCore)c);
    }

    // Killed tweens leave the list here, after the walk, so nothing is reused while it may still be on the stack.
    void Compact()
    {
        int w = 0;
        for (int r = 0; r < activeCount; r++)
        {
            TweenCore c = active[r];
            if (c.inPool || c.parent is not null) continue;
            if (c.killed)
            {
                Recycle(c);
                continue;
            }
            active[w++] = c;
        }
        Array.Clear(active, w, activeCount - w);
        activeCount = w;
    }
}
