/*
 * Builds sequences of tweens, intervals and callbacks, advances the fixture's clock, and checks
 * positions, firing order and lifetime. Tests that care about timing record labels through Mark,
 * which stamps them with the host's current time, and compare the whole log at the end. A step is
 * a quarter second by default, which binary floating point holds exactly, so many positions and
 * time labels are compared for equality. Later tests cover control of nested tweens, destroyed
 * targets and the return of objects to their pools.
 */
using System.Numerics;
using Crumbleworks.Engine.Tweening;

namespace Crumbleworks.Engine.Tests.Tweening;

public class SequenceTests : TweenFixture
{
    readonly List<string> log = new();
    /// <summary>
    /// Plain number tweened through a getter and setter, to show that a sequence also drives values
    /// that are not on a transform.
    /// </summary>
    float d;

    /// <summary>
    /// During a callback the clock reads the item's own time in the sequence, as the expected
    /// labels show, so a wrong placement changes the label.
    /// </summary>
    void Mark(string what) => log.Add($"{what}@{Host.Time.TimeAsDouble}");

    [Fact]
    public void Join_and_insert_place_tweens_and_callbacks_at_exact_times()
    {
        // x: 0→1 over [0,1]; scale: 1→2 over [0,0.5] (joined); y: 0→1 over [1,1.5] (appended);
        // d: 0→1 over [0.25,0.75] (inserted); callbacks at 0.75 (inserted) and 1.5 (appended).
        Sequence s = TweenEngine.Sequence()
            .Append(T.DOMoveX(1f, 1f))
            .Join(T.DOScale(2f, 0.5f))
            .Append(T.DOMoveY(1f, 0.5f).OnStart(() => Mark("y starts")))
            .Insert(0.25f, Tween.To(() => d, v => d = v, 1f, 0.5f).OnStart(() => Mark("d starts")).OnComplete(() => Mark("d ends")))
            .AppendCallback(() => Mark("end"))
            .InsertCallback(0.75f, () => Mark("at 0.75"))
            .OnComplete(() => Mark("complete"));
        // The appended tweens add up to 1 + 0.5. The joined scale and the inserted tween end
        // earlier, and callbacks take no time.
        Assert.Equal(1.5f, s.Duration());

        Step();
        Assert.Equal(new Vector3(0.25f, 0, 0), T.Position);
        Assert.Equal(1.5f, T.LocalScale.X);
        // The inserted tween begins at exactly 0.25, so it has started here but has not moved yet.
        Assert.Equal(0f, d);
        Step();
        Assert.Equal(0.5f, T.Position.X);
        Assert.Equal(2f, T.LocalScale.X);
        Assert.Equal(0.5f, d);
        Step();
        Assert.Equal(1f, d);
        Step();
        Assert.Equal(new Vector3(1, 0, 0), T.Position);
        Step();
        Assert.Equal(new Vector3(1, 0.5f, 0), T.Position);
        Step();
        Assert.Equal(new Vector3(1, 1, 0), T.Position);
        Assert.False(s.IsActive);

        // Items fire by their time, not by the order of the calls: "end" was added before "at
        // 0.75" but comes later. At 0.75 the tween's completion precedes the callback, and the
        // sequence's own completion comes last.
        Assert.Equal(new[] { "d starts@0.25", "d ends@0.75", "at 0.75@0.75", "y starts@1", "end@1.5", "complete@1.5" }, log);
    }

    [Fact]
    public void A_frame_that_skips_past_several_items_fires_them_in_order_and_ends_each_tween()
    {
        TweenEngine.Sequence()
            .AppendCallback(() => log.Add("a"))
            .Append(T.DOMoveX(2f, 0.1f))
            .AppendCallback(() => log.Add("b"))
            .Append(T.DOMoveX(5f, 0.1f)) // starts from 2, where the first move ended
            .AppendCallback(() => log.Add("c"));
        // One 0.3 s frame passes the whole 0.2 s sequence. Ending at 5 with a, b, c in order shows
        // that nothing between the two frames was dropped.
        Step(1, 0.3);
        Assert.Equal(new[] { "a", "b", "c" }, log);
        Assert.Equal(5f, T.Position.X);
    }

    [Fact]
    public void Complete_jumps_to_the_end_firing_what_is_passed()
    {
        Sequence s = TweenEngine.Sequence()
            .Append(T.DOMoveX(2f, 1f))
            .AppendCallback(() => log.Add("half"))
            .Append(T.DOMoveY(3f, 1f))
            .OnComplete(() => log.Add("complete"));
        Step();
        // Called a quarter second into a two-second sequence, so the callback at 1 s and the
        // second move are both still ahead and must be carried out.
        s.Complete();
        Assert.Equal(new[] { "half", "complete" }, log);
        Assert.Equal(new Vector3(2, 3, 0), T.Position);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Yoyo_sequence_plays_its_children_backwards_and_fires_callbacks_going_forward_only()
    {
        Sequence s = TweenEngine.Sequence()
            .Append(T.DOMoveX(1f, 0.5f))
            .AppendCallback(() => Mark("mid"))
            .Append(T.DOMoveY(1f, 0.5f))
            .SetLoops(2, LoopType.Yoyo);
        var seen = new List<Vector3>();
        // Four steps play the one-second cycle forward and four play it back. The callback at 0.5
        // is passed twice but must be logged once.
        for (int i = 0; i < 8; i++)
        {
            Step();
            seen.Add(T.Position);
        }
        Assert.Equal(new Vector3[]
        {
            new(0.5f, 0, 0), new(1, 0, 0), new(1, 0.5f, 0), new(1, 1, 0),
            new(1, 0.5f, 0), new(1, 0, 0), new(0.5f, 0, 0), new(0, 0, 0),
        }, seen);
        Assert.Equal(new[] { "mid@0.5" }, log);
        Assert.False(s.IsActive);
    }

    [Theory]
    [InlineData(LoopType.Restart)]
    [InlineData(LoopType.Incremental)] // a sequence has no change of its own to add
    public void Restart_loops_put_children_back_and_fire_callbacks_every_cycle(LoopType type)
    {
        TweenEngine.Sequence()
            .AppendCallback(() => Mark("start"))
            .Append(T.DOMoveX(1f, 0.5f))
            .SetLoops(3, type);
        var xs = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            Step();
            xs.Add(T.Position.X);
        }
        // At 0.5 and 1 s the next cycle has already begun, so x reads 0 instead of 1; after the
        // last cycle nothing restarts and it stays at 1.
        Assert.Equal(new[] { 0.5f, 0f, 0.5f, 0f, 0.5f, 1f }, xs);
        // The callback sits at time 0, so its first run comes with the first frame, at 0.25. The
        // later ones come in the frames where a new cycle begins.
        Assert.Equal(new[] { "start@0.25", "start@0.5", "start@1" }, log);
    }

    [Fact]
    public void Looping_tween_inside_a_sequence_reports_each_cycle()
    {
        // Drop in, bob four times, sink: the bobbing tween fills four cycles of the sequence.
        int bobs = 0;
        Sequence s = TweenEngine.Sequence()
            .Append(T.DOMoveY(-1f, 0.25f))
            .Append(T.DOMoveY(-1.5f, 0.25f).SetLoops(4, LoopType.Yoyo).OnStepComplete(() => bobs++))
            .Append(T.DOMoveY(-3f, 0.25f));
        Assert.Equal(1.5f, s.Duration());
        // After 0.75 s the drop has taken 0.25 s and two bobs 0.5 s. An even number of yoyo cycles
        // ends at the height where the bobbing began.
        Step(3);
        Assert.Equal(-1f, T.Position.Y); // back up after the second bob
        Assert.Equal(2, bobs);
        Step(3);
        Assert.Equal(4, bobs);
        Assert.Equal(-3f, T.Position.Y);
    }

    [Fact]
    public void Prepend_interval_and_prepend_move_everything_later()
    {
        // The calls shift what is already there, so their order matters. The move goes from 0 to
        // 0.25 and then to 0.5, and its callback goes from 0.25 to 0.5 and then to 0.75.
        TweenEngine.Sequence()
            .Append(T.DOMoveX(1f, 0.25f))
            .InsertCallback(0.25f, () => Mark("after x"))
            .PrependInterval(0.25f)
            .Prepend(T.DOMoveZ(1f, 0.25f));
        Step();
        Assert.Equal(new Vector3(0, 0, 1), T.Position);
        Step();
        Assert.Equal(new Vector3(0, 0, 1), T.Position);
        Step();
        Assert.Equal(new Vector3(1, 0, 1), T.Position);
        Assert.Equal(new[] { "after x@0.75" }, log);
    }

    [Fact]
    public void Changing_a_running_sequences_speed_speeds_up_its_children()
    {
        Sequence s = TweenEngine.Sequence().Append(T.DOMoveX(4f, 1f)).Append(T.DOMoveX(0f, 1f));
        Step();
        s.TimeScale = 4f;
        Step();
        // At 1.25 s the second move has covered a quarter of its way from 4 back to 0.
        Assert.Equal(4f - 1f, T.Position.X); // 0.25 + 4 × 0.25 = 1.25 s into the sequence
    }

    [Fact]
    public void A_tween_inside_a_sequence_cannot_be_controlled_on_its_own()
    {
        Tween inner = T.DOMoveX(4f, 1f);
        TweenEngine.Sequence().Append(inner);
        Assert.True(inner.IsNested);
        inner.Pause();
        inner.Kill();
        // One warning for Pause and one for Kill. Neither takes effect: the tween is halfway after
        // two steps and still active.
        Assert.Equal(2, Warnings.Count);
        Step(2);
        Assert.Equal(2f, T.Position.X);
        Assert.True(inner.IsActive);
    }

    [Fact]
    public void A_sequence_takes_its_first_tweens_target_and_dies_with_it()
    {
        var calls = new List<string>();
        Sequence s = TweenEngine.Sequence()
            .AppendInterval(0.25f)
            .Append(T.DOMoveX(4f, 1f))
            .AppendCallback(() => calls.Add("callback"));
        // The leading interval has no target, so the sequence takes the one from the move that
        // follows.
        Assert.Same(T, s.Target);
        // The count is 1 because the sequence is counted and its child is not counted separately.
        Assert.Equal(1, TweenEngine.Kill(T));
        Assert.False(s.IsActive);

        Sequence s2 = TweenEngine.Sequence().Append(T.DOMoveX(4f, 1f)).AppendCallback(() => calls.Add("callback"));
        Step();
        EngineObject.Destroy(Obj);
        // Two more seconds would take the sequence well past its callback at 1 s, so an empty list
        // shows that it stopped with its target.
        Step(8);
        Assert.False(s2.IsActive);
        Assert.Empty(calls);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_started_sequence_refuses_changes_and_its_children_go_back_to_the_pool()
    {
        // Must come before the first tween is made, because it replaces the host's tween manager
        // and the counts below are read from the new one.
        TweenManager m = UseManager(tweens: 4, sequences: 2);
        Sequence s = TweenEngine.Sequence().Append(T.DOMoveX(1f, 0.5f)).Join(T.DOScale(2f, 0.5f));
        Step();
        s.Append(T.DOMoveY(1f, 0.5f));
        Assert.Contains(Warnings, w => w.Contains("cannot change"));
        // The refused append would have made this 1 second.
        Assert.Equal(0.5f, s.Duration());
        Step(3);
        Assert.False(s.IsActive);
        // Created and pooled counts match only when no tween is still in use, so this also catches
        // one left behind by the refused append.
        Assert.Equal(m.CreatedTweens, m.PooledTweens);
        Assert.Equal(m.CreatedSequences, m.PooledSequences);
    }

    [Fact]
    public void Nested_sequence_plays_inside_its_parent()
    {
        Sequence inner = TweenEngine.Sequence().Append(T.DOMoveX(1f, 0.25f)).AppendCallback(() => Mark("inner end"));
        TweenEngine.Sequence().AppendInterval(0.25f).Append(inner).Append(T.DOMoveX(3f, 0.5f));
        // The inner sequence runs from 0.25 to 0.5 inside its parent. The move after it starts
        // from 1 and is halfway to 3 a quarter second later.
        Step(2);
        Assert.Equal(1f, T.Position.X);
        Step(1);
        Assert.Equal(2f, T.Position.X);
        Assert.Equal(new[] { "inner end@0.5" }, log);
    }

    [Fact]
    public void Settings_may_come_before_the_contents_and_the_sequences_ease_bends_its_playhead()
    {
        Sequence s = TweenEngine.Sequence().SetLoops(-1).SetEase(Ease.OutQuad).Append(T.DOMoveX(1f, 1f));
        Step();
        // The ease bends the sequence's time, not the child's: OutQuad at 0.25 gives 1 - 0.75² =
        // 0.4375, and the linear move stands at that value.
        Assert.Equal(Easing.Evaluate(Ease.OutQuad, 0.25f), T.Position.X, 1e-6);
        Step(20);
        Assert.True(s.IsActive);
        // 21 steps make 5.25 s, which is five full one-second cycles and part of a sixth.
        Assert.Equal(5, s.CompletedLoops);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_child_whose_target_is_destroyed_is_skipped_and_the_rest_plays_on()
    {
        var doomed = new GameObject("doomed").Transform;
        TweenEngine.Sequence()
            .Append(T.DOMoveX(1f, 1f))
            .Join(doomed.DOMoveX(1f, 1f).OnUpdate(() => { if (doomed.GameObject.IsDestroyed) Mark("touched"); }))
            .AppendCallback(() => Mark("end"));
        Step();
        // The sequence's target is T, taken from its first tween, so losing the joined object ends
        // that child alone. The OnUpdate above would log "touched" if the child were still updated
        // after this.
        EngineObject.Destroy(doomed.GameObject);
        Step(3);
        Assert.Equal(1f, T.Position.X);
        Assert.Equal(new[] { "end@1" }, log);
        Assert.Empty(Errors);
    }
}
