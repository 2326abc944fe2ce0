/*
 * Plays child tweens and callbacks from one growing array of timed items. The Sequence handle
 * fills it through Insert, InsertCallback and Shift while CanChange allows; Startup then sorts it,
 * and Render depends on that order. Render compares the new playhead with head to choose a
 * direction, then places each child with GoTo. Callbacks and children can kill the sequence while
 * it runs, so the loops stop as soon as killed is set.
 */
using Crumbleworks.Engine.Diagnostics;

namespace Crumbleworks.Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks. Moving forward, children are shown in order of their start time
/// and callbacks fire as the playhead passes them; moving back (a yoyo cycle), children are shown in reverse
/// order and callbacks stay silent.
/// </summary>
internal sealed class SequenceCore : TweenCore
{
    /// <summary>
    /// Holds either a tween or a callback; Render takes an item without a callback to have a tween.
    /// </summary>
    struct Item
    {
        public double Start;
        public TweenCore? Tween;
        public Action? Callback;
    }

    Item[] items = new Item[8];
    int itemCount;
    /// <summary>
    /// Join reads this to start beside the last added tween; callbacks and intervals leave it
    /// alone.
    /// </summary>
    double lastInsertStart;
    // Where this sequence's playhead was last shown inside its cycle; -1 before the start of a pass.
    double head = -1;

    public SequenceCore(TweenManager manager) : base(manager) { }

    /// <summary>
    /// Used slots are cleared so a reset sequence keeps no child or delegate alive; the array keeps
    /// its grown size.
    /// </summary>
    internal override void Reset()
    {
        base.Reset();
        for (int i = 0; i < itemCount; i++) items[i] = default;
        itemCount = 0;
        lastInsertStart = 0;
        head = -1;
    }

    /// <summary>Children go back to the pool with their sequence.</summary>
    internal void RecycleChildren()
    {
        // Needs the items still in place, so it must run before Reset empties them.
        for (int i = 0; i < itemCount; i++)
            if (items[i].Tween is { } child) manager.Recycle(child);
    }

    internal override void KillChildren()
    {
        for (int i = 0; i < itemCount; i++) items[i].Tween?.Kill(quiet: true);
    }

    internal bool CanChange(string what)
    {
        if (!started) return true;
        EngineLog.Warning($"A sequence cannot change once it has started; {what} ignored.", target);
        return false;
    }

    /// <summary>
    /// Refuses itself or an already nested child before changing anything, then takes over the
    /// child's playback. The duration only grows: with 2 seconds so far, a child of 0.5 at 1 leaves
    /// it at 2.
    /// </summary>
    internal void Insert(double at, TweenCore child)
    {
        if (child == this || child.IsNested)
        {
            EngineLog.Warning("A tween can be in one sequence only, once; not added.", target);
            return;
        }
        if (child.started) EngineLog.Warning("A tween added to a sequence had already started playing on its own.", target);
        if (child.IsEndless)
        {
            EngineLog.Warning("An endless tween inside a sequence plays one cycle.", child.target);
            child.loops = 1;
        }
        child.parent = this;
        child.playing = false;
        child.startInParent = at;
        // Marks the child as not yet shown, so Render calls GoTo even when its local time equals
        // position 0.
        child.played = -1;
        child.position = 0;
        target ??= child.target;
        Add(new Item { Start = at, Tween = child });
        lastInsertStart = at;
        duration = Math.Max(duration, at + child.Span);
    }

    internal void InsertCallback(double at, Action callback)
    {
        Add(new Item { Start = at, Callback = callback });
        // A callback placed past the end extends the sequence, so the playhead can reach it.
        duration = Math.Max(duration, at);
    }

    internal double LastInsertStart => lastInsertStart;

    /// <summary>Moves everything later by <paramref name="by"/> seconds.</summary>
    internal void Shift(double by)
    {
        // Callbacks move as well as tweens. Starts 0 and 1 with duration 2, shifted by 0.5, become
        // 0.5 and 1.5 with duration 2.5.
        for (int i = 0; i < itemCount; i++)
        {
            items[i].Start += by;
            if (items[i].Tween is { } t) t.startInParent += by;
        }
        lastInsertStart += by;
        duration += by;
    }

    void Add(Item item)
    {
        if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
        items[itemCount++] = item;
    }

    /// <summary>
    /// Prepend and Insert store early items at the end of the array, so array order is not time
    /// order until this has run.
    /// </summary>
    protected override void Startup()
    {
        // Stable insertion sort by start time: equal starts keep the order they were added in.
        for (int i = 1; i < itemCount; i++)
        {
            Item x = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].Start > x.Start)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = x;
        }
    }

    internal override void ForgetPass()
    {
        base.ForgetPass();
        head = -1;
    }

    protected override void BeginCycleAgain()
    {
        ShowStart();
        head = -1;
    }

    protected override void ShowStart()
    {
        // Walks backwards so that, where children drive the same value, the earliest one writes
        // last and its start value remains. Children that never started are left alone.
        for (int i = itemCount - 1; i >= 0; i--)
        {
            TweenCore? c = items[i].Tween;
            if (c is null || !c.started || c.TargetGone) continue;
            c.GoTo(0);
            if (killed) return;
            c.ForgetPass();
        }
        head = -1;
    }

    protected override void Render(double t, double u, long cycle)
    {
        // The sequence's own ease bends its playhead; linear keeps it exact.
        double to = ease == Ease.Linear && easeCurve is null ? t : EaseValue((float)u) * duration;
        double from = head;
        // Stored before any callback runs, so a reset of head made by one is not overwritten
        // afterwards.
        head = to;
        if (to >= from)
        {
            for (int i = 0; i < itemCount; i++)
            {
                ref Item item = ref items[i];
                if (item.Callback is not null)
                {
                    // Open at from and closed at to, so a callback at 0.5 fires on the step 0.4 to
                    // 0.5 and not again on 0.5 to 0.6. A head of -1 lets one at 0 fire.
                    if (item.Start > from && item.Start <= to) Fire(item.Callback);
                }
                else
                {
                    TweenCore c = item.Tween!;
                    if (to < item.Start || c.TargetGone) continue;
                    // Capped at the child's length so a long step still shows its exact end: start
                    // 1, span 0.5 and playhead 1.8 give 0.5.
                    double local = Math.Min(to - item.Start, c.Span);
                    // A child already shown there is skipped, so a finished one does not write
                    // over later children.
                    if (local == c.position && c.played >= 0) continue;
                    c.GoTo(local);
                }
                if (killed) return;
            }
        }
        else
        {
            for (int i = itemCount - 1; i >= 0; i--)
            {
                TweenCore? c = items[i].Tween;
                if (c is null || c.TargetGone || !c.started) continue;
                // Children that start after the playhead wind back to 0: start 1 and playhead 0.4
                // give -0.6, clamped to 0.
                double local = Math.Clamp(to - items[i].Start, 0, c.Span);
                if (local >= c.position) continue;
                c.GoTo(local);
                if (killed) return;
            }
        }
    }
}
