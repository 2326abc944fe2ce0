using Crumbleworks.Engine.Diagnostics;

namespace Crumbleworks.Engine.Tweening;

/// <summary>
/// A handle to a timeline of tweens, intervals and callbacks, made by <see cref="TweenEngine.Sequence"/>.
/// Build it before it starts (it starts in the next Tweens phase); a tween added to it is played by it from
/// then on and cannot be controlled on its own. A sequence without a target takes the first added tween's.
/// Like <see cref="Tween"/>, a handle goes stale when the sequence is killed.
/// </summary>
public readonly struct Sequence : ITweenHandle, IEquatable<Sequence>
{
    readonly SequenceCore? core;
    readonly int version;

    internal Sequence(SequenceCore core)
    {
        this.core = core;
        version = core.version;
    }

    SequenceCore? Live => core is not null && core.version == version && !core.killed ? core : null;
    TweenCore? ITweenHandle.Core => Live;

    public static implicit operator Tween(Sequence s) => s.core is null ? default : new Tween(s.core, s.version);

    public bool IsActive => Live is not null;
    public bool IsPlaying => ((Tween)this).IsPlaying;
    public bool IsComplete => ((Tween)this).IsComplete;
    public object? Target => Live?.target;
    public int Loops => ((Tween)this).Loops;
    public int CompletedLoops => ((Tween)this).CompletedLoops;

    public float TimeScale
    {
        get => ((Tween)this).TimeScale;
        set => this.SetTimeScale(value);
    }

    public float Elapsed(bool includeLoops = true) => ((Tween)this).Elapsed(includeLoops);
    public float Duration(bool includeLoops = true) => ((Tween)this).Duration(includeLoops);

    /// <summary>Adds the tween at the end.</summary>
    public Sequence Append(Tween tween)
    {
        if (Editable("Append") is { } s && Child(tween) is { } c) s.Insert(s.duration, c);
        return this;
    }

    /// <summary>Adds the tween at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (Editable("Prepend") is { } s && Child(tween) is { } c)
        {
            s.Shift(c.Span);
            s.Insert(0, c);
        }
        return this;
    }

    /// <summary>Adds the tween at the same start as the tween added last.</summary>
    public Sequence Join(Tween tween)
    {
        if (Editable("Join") is { } s && Child(tween) is { } c) s.Insert(s.LastInsertStart, c);
        return this;
    }

    /// <summary>Adds the tween at <paramref name="atPosition"/> seconds; the sequence grows if it ends later.</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        if (Editable("Insert") is { } s && Child(tween) is { } c) s.Insert(Math.Max(0, atPosition), c);
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        if (Editable("AppendInterval") is { } s && interval > 0) s.duration += interval;
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        if (Editable("PrependInterval") is { } s && interval > 0) s.Shift(interval);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Editable("AppendCallback") is { } s) s.InsertCallback(s.duration, callback);
        return this;
    }

    /// <summary>A callback at the very start (nothing moves later).</summary>
    public Sequence PrependCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Editable("PrependCallback") is { } s) s.InsertCallback(0, callback);
        return this;
    }

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Editable("InsertCallback") is { } s) s.InsertCallback(Math.Max(0, atPosition), callback);
        return this;
    }

    SequenceCore? Editable(string what) => Live is { } s && s.CanChange(what) ? s : null;

    static TweenCore? Child(Tween tween)
    {
        TweenCore? c = tween.Live;
        if (c is null) EngineLog.Warning("A killed or empty tween cannot be added to a sequence.");
        return c;
    }

    public bool Equals(Sequence other) => ReferenceEquals(core, other.core) && version == other.version;
    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(core, version);
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
