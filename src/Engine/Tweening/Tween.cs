using System.Numerics;
using Crumbleworks.Engine.Diagnostics;

namespace Crumbleworks.Engine.Tweening;

/// <summary>
/// A handle to a running tween. Tweens are pooled: once a tween is killed (or completes and auto-kills)
/// its handle goes stale and every call on it does nothing, even after the body is reused, so a field
/// holding an old handle can be killed safely. <c>default(Tween)</c> is a stale handle.
/// Settings and controls (<c>SetEase</c>, <c>SetLoops</c>, <c>OnComplete</c>, <c>Kill</c>…) are in
/// <see cref="TweenExtensions"/>.
/// </summary>
public readonly struct Tween : ITweenHandle, IEquatable<Tween>
{
    readonly TweenCore? core;
    readonly int version;

    internal Tween(TweenCore core) : this(core, core.version) { }

    internal Tween(TweenCore core, int version)
    {
        this.core = core;
        this.version = version;
    }

    internal TweenCore? Live => core is not null && core.version == version && !core.killed ? core : null;
    TweenCore? ITweenHandle.Core => Live;

    public bool IsActive => Live is not null;

    /// <summary>Playing on its own clock (false while paused, complete, nested in a sequence or stale).</summary>
    public bool IsPlaying => Live is { playing: true };

    /// <summary>Reached its end and kept alive (auto-kill off), or a nested tween at its end.</summary>
    public bool IsComplete => Live is { completed: true };

    public object? Target => Live?.target;
    public bool IsNested => Live is { parent: not null };
    public float Delay => (float)(Live?.delay ?? 0);

    /// <summary>Cycles to play; -1 for endless.</summary>
    public int Loops => Live?.loops ?? 0;

    public int CompletedLoops => Live is { } c ? (int)Math.Min(int.MaxValue, c.completed ? c.loops : c.loop) : 0;

    /// <summary>This tween's own speed on top of its clock; changing it mid-play continues from where it is.</summary>
    public float TimeScale
    {
        get => Live?.timeScale ?? 1f;
        set => this.SetTimeScale(value);
    }

    /// <summary>Seconds played after the delay: in all cycles, or in the current one.</summary>
    public float Elapsed(bool includeLoops = true)
    {
        if (Live is not { } c) return 0;
        double p = Math.Max(0, c.position - c.delay);
        if (!includeLoops && c.duration > 0) p = c.completed ? c.duration : p - Math.Max(0, c.loop) * c.duration;
        return (float)p;
    }

    /// <summary>Seconds of one cycle, or of all cycles (infinity when endless); the delay is not counted.</summary>
    public float Duration(bool includeLoops = true)
    {
        if (Live is not { } c) return 0;
        return (float)(includeLoops ? c.FullDuration : c.duration);
    }

    /// <summary>Plays from the given value to the current one, and shows the given value now.</summary>
    public Tween From(bool isRelative = false)
    {
        if (Live is TweenerCore t) t.MakeFrom(isRelative);
        else if (Live is not null) EngineLog.Warning("From() applies to value tweens only.");
        return this;
    }

    /// <summary>Treats the end value as an offset from the start value.</summary>
    public Tween SetRelative(bool isRelative = true)
    {
        if (Live is TweenerCore t)
        {
            if (t.started || t.valuesFixed) EngineLog.Warning("SetRelative must come before the tween starts; ignored.", t.target);
            else t.relative = isRelative;
        }
        return this;
    }

    public bool Equals(Tween other) => ReferenceEquals(core, other.core) && version == other.version;
    public override bool Equals(object? obj) => obj is Tween other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(core, version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    // ---- making tweens ----

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Make(TweenKind.Float, getter, setter, new Vector4(endValue, 0, 0, 0), duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => Make(TweenKind.Vector2, getter, setter, new Vector4(endValue, 0, 0), duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => Make(TweenKind.Vector3, getter, setter, new Vector4(endValue, 0), duration);

    /// <summary>Also for colours: red, green, blue, alpha in X, Y, Z, W.</summary>
    public static Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration)
        => Make(TweenKind.Vector4, getter, setter, endValue, duration);

    /// <summary>Turns the short way round.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
        => Make(TweenKind.Quaternion, getter, setter, new Vector4(endValue.X, endValue.Y, endValue.Z, endValue.W), duration);

    /// <summary>Fades a colour: only its alpha (W) moves.</summary>
    public static Tween ToAlpha(Func<Vector4> getter, Action<Vector4> setter, float endAlpha, float duration)
    {
        Tween t = Make(TweenKind.Vector4, getter, setter, new Vector4(0, 0, 0, endAlpha), duration);
        ((TweenerCore)t.core!).axes = 8;
        return t;
    }

    /// <summary>A counter from one value to another, handed to <paramref name="setter"/> every frame (a counting label).</summary>
    public static Tween To(float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        TweenerCore t = TweenEngine.Manager.Rent(TweenKind.Float, null, duration);
        t.setter = setter;
        t.from = new Vector4(from, 0, 0, 0);
        t.to = new Vector4(to, 0, 0, 0);
        t.valuesFixed = true;
        return new Tween(t);
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/>; it is the tween's OnComplete.</summary>
    public static Tween DelayedCall(float seconds, Action callback, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(callback);
        TweenerCore t = TweenEngine.Manager.Rent(TweenKind.None, null, seconds);
        t.ease = Ease.Linear;
        t.onComplete = callback;
        if (ignoreTimeScale) t.SetRealTime(true);
        return new Tween(t);
    }

    static Tween Make(TweenKind kind, Delegate getter, Delegate setter, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        TweenerCore t = TweenEngine.Manager.Rent(kind, null, duration);
        t.getter = getter;
        t.setter = setter;
        t.to = end;
        return new Tween(t);
    }
}
