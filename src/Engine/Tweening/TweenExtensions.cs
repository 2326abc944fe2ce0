using Crumbleworks.Engine.Diagnostics;

namespace Crumbleworks.Engine.Tweening;

/// <summary>
/// Settings, callbacks and controls of tweens and sequences. Each returns the handle it was called on, so
/// they chain; on a stale handle they do nothing. A tween inside a sequence is played by the sequence:
/// its ease and callbacks can still be set, but not its timing, and it cannot be controlled on its own.
/// </summary>
public static class TweenExtensions
{
    /// <summary>Seconds to wait before starting, counted from when the tween was made.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : struct, ITweenHandle
    {
        if (Timing(tween, "SetDelay") is { } c) c.delay = float.IsFinite(seconds) && seconds > 0 ? seconds : 0;
        return tween;
    }

    /// <summary>How many cycles to play (-1 for endless) and how each new cycle begins.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : struct, ITweenHandle
    {
        if (Timing(tween, "SetLoops") is not { } c) return tween;
        c.loops = loops < 0 ? -1 : Math.Max(1, loops);
        c.loopType = loopType;
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease) where T : struct, ITweenHandle
    {
        if (tween.Core is { } c)
        {
            c.ease = ease;
            c.easeCurve = null;
            c.easeParam = float.NaN;
            c.easePeriod = 0;
        }
        return tween;
    }

    /// <summary>An ease with Back's overshoot or Elastic's amplitude.</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshootOrAmplitude) where T : struct, ITweenHandle
    {
        if (tween.SetEase(ease).Core is { } c) c.easeParam = overshootOrAmplitude;
        return tween;
    }

    /// <summary>An Elastic ease with its amplitude and period.</summary>
    public static T SetEase<T>(this T tween, Ease ease, float amplitude, float period) where T : struct, ITweenHandle
    {
        if (tween.SetEase(ease).Core is { } c)
        {
            c.easeParam = amplitude;
            c.easePeriod = period;
        }
        return tween;
    }

    /// <summary>A custom curve from progress 0..1 to eased progress.</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : struct, ITweenHandle
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (tween.Core is { } c) c.easeCurve = curve;
        return tween;
    }

    /// <summary>True: play on real (unscaled) time, ignoring the time scale. False: game time.</summary>
    public static T SetUpdate<T>(this T tween, bool isIndependentUpdate) where T : struct, ITweenHandle
    {
        if (Control(tween, "SetUpdate") is { } c) c.SetRealTime(isIndependentUpdate);
        return tween;
    }

    /// <summary>This tween's own speed: 2 plays twice as fast.</summary>
    public static T SetTimeScale<T>(this T tween, float timeScale) where T : struct, ITweenHandle
    {
        if (Control(tween, "SetTimeScale") is { } c) c.SetTimeScale(timeScale);
        return tween;
    }

    /// <summary>Whether the tween is killed when it completes (the default); keep it to restart or rewind it later.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : struct, ITweenHandle
    {
        if (tween.Core is { } c) c.autoKill = autoKill;
        return tween;
    }

    /// <summary>The object the tween belongs to, for <see cref="TweenEngine.Kill"/>; a destroyed target stops it quietly.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : struct, ITweenHandle
    {
        if (tween.Core is { } c) c.target = target;
        return tween;
    }

    /// <summary>Once, when the tween first starts after its delay.</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : struct, ITweenHandle
    {
        if (tween.Core is { } c) c.onStart = callback;
        return tween;
    }

    /// <summary>Every time the tween is shown at a new position.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : struct, ITweenHandle
    {
        if (tween.Core is { } c) c.onUpdate = callback;
        return tween;
    }

    /// <summary>At the end of each cycle, the last one included.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : struct, ITweenHandle
    {
        if (tween.Core is { } c) c.onStepComplete = callback;
        return tween;
    }

    /// <summary>When the tween reaches its end (never for an endless tween unless completed by hand).</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : struct, ITweenHandle
    {
        if (tween.Core is { } c) c.onComplete = callback;
        return tween;
    }

    /// <summary>
    /// When the tween is killed, by hand or by completing; not when its target was destroyed, nor for a tween
    /// inside a sequence (it goes with its sequence).
    /// </summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : struct, ITweenHandle
    {
        if (tween.Core is { } c) c.onKill = callback;
        return tween;
    }

    /// <summary>Stops the tween where it is (or, with <paramref name="complete"/>, at its end first).</summary>
    public static void Kill<T>(this T tween, bool complete = false) where T : struct, ITweenHandle
    {
        if (Control(tween, "Kill") is not { } c) return;
        if (complete) c.Complete();
        c.Kill(quiet: false);
    }

    /// <summary>Jumps to the end, firing the callbacks passed on the way.</summary>
    public static void Complete<T>(this T tween) where T : struct, ITweenHandle => Control(tween, "Complete")?.Complete();

    public static T Pause<T>(this T tween) where T : struct, ITweenHandle
    {
        Control(tween, "Pause")?.Pause();
        return tween;
    }

    public static T Play<T>(this T tween) where T : struct, ITweenHandle
    {
        Control(tween, "Play")?.Play();
        return tween;
    }

    public static T TogglePause<T>(this T tween) where T : struct, ITweenHandle
    {
        if (Control(tween, "TogglePause") is { } c)
        {
            if (c.playing) c.Pause();
            else c.Play();
        }
        return tween;
    }

    /// <summary>Back to the start values and playing again.</summary>
    public static T Restart<T>(this T tween, bool includeDelay = true) where T : struct, ITweenHandle
    {
        Control(tween, "Restart")?.Rewind(play: true, includeDelay);
        return tween;
    }

    /// <summary>Back to the start values, paused.</summary>
    public static T Rewind<T>(this T tween, bool includeDelay = true) where T : struct, ITweenHandle
    {
        Control(tween, "Rewind")?.Rewind(play: false, includeDelay);
        return tween;
    }

    static TweenCore? Control<T>(T tween, string what) where T : struct, ITweenHandle
    {
        TweenCore? c = tween.Core;
        if (c is null || c.parent is null) return c;
        EngineLog.Warning($"{what} on a tween inside a sequence is ignored; control the sequence.", c.target);
        return null;
    }

    static TweenCore? Timing<T>(T tween, string what) where T : struct, ITweenHandle
    {
        TweenCore? c = Control(tween, what);
        if (c is null || !c.started) return c;
        EngineLog.Warning($"{what} after the tween started is ignored.", c.target);
        return null;
    }
}
