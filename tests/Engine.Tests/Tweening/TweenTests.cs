/*
 * Runs tweens frame by frame and compares positions, callback counts and handle state with
 * worked-out numbers. A plain Step advances a quarter of a second, so a one-second tween ends on
 * the fourth, and such quarters are exact in binary, which lets many asserts compare floats
 * without a tolerance. Tweens act on the transform T through the DO methods, or on a field through
 * Counter's getter and setter. Between steps a value changes only where a call such as Rewind,
 * From or a completing kill writes it at once. Expected numbers build on the steps before them, so
 * changing one step shifts the later asserts of its test.
 */
using System.Numerics;
using Crumbleworks.Engine.Tweening;

namespace Crumbleworks.Engine.Tests.Tweening;

public class TweenTests : TweenFixture
{
    /// <summary>
    /// Both the source of a Counter's start value and the place its results go. xUnit builds a new
    /// instance for each test case, so it begins at 0; a test that starts a second Counter sets it
    /// back to 0 first.
    /// </summary>
    float value;

    /// <summary>
    /// Goes from whatever the field holds when the tween starts to the end value. With the
    /// defaults, from 0, that is 0.25 per step.
    /// </summary>
    Tween Counter(float end = 1f, float duration = 1f) => Tween.To(() => value, v => value = v, end, duration);

    [Fact]
    public void Move_follows_the_clock_exactly_and_ends_on_its_end_value()
    {
        Tween t = T.DOMove(new Vector3(4, 0, -8), 1f);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            Step();
            seen.Add(T.Position.X);
        }
        Assert.Equal(new[] { 1f, 2f, 3f, 4f }, seen);
        Assert.Equal(new Vector3(4, 0, -8), T.Position);
        // Reaching the end also kills the tween, because auto-kill is on unless SetAutoKill(false)
        // is called.
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Yoyo_swings_to_the_end_and_back_mirroring_the_ease()
    {
        int steps = 0, completes = 0;
        // Two one-second loops take eight steps. The step callback runs at the end of both loops,
        // the completion callback only after the last.
        Tween t = Counter().SetLoops(2, LoopType.Yoyo).OnStepComplete(() => steps++).OnComplete(() => completes++);
        var seen = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            Step();
            seen.Add(value);
        }
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f }, seen);
        Assert.Equal(2, steps);
        Assert.Equal(1, completes);
        Assert.False(t.IsActive);

        // The way back plays the curve in reverse: a quarter into it shows what three quarters showed.
        value = 0;
        Counter().SetLoops(2, LoopType.Yoyo).SetEase(Ease.OutQuad);
        // Three steps reach 0.75 s on the way out. Two more reach 1.25 s, a quarter into the way
        // back, where the mirrored position is again 0.75. OutQuad gives 0.9375 there; easing the
        // return as a fresh forward run would give 1 - 0.4375 = 0.5625 instead.
        Step(3);
        float at75 = value;
        Step(2);
        Assert.Equal(at75, value, 1e-6);
        Assert.Equal(Easing.Evaluate(Ease.OutQuad, 0.75f), at75, 1e-6);
    }

    /// <summary>
    /// Samples fall at 0.5, 1, 1.5 and 2 s. At 1 s a restarting tween already shows the start of
    /// its second loop, hence 0, while at 2 s no loop follows and it rests on 1. An incremental one
    /// starts its second loop where the first ended, so it runs on from 1 to 2.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.5f, 0f, 0.5f, 1f })]
    [InlineData(LoopType.Incremental, new[] { 0.5f, 1f, 1.5f, 2f })]
    public void Restart_and_incremental_loops(LoopType type, float[] expected)
    {
        Counter().SetLoops(2, type);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            Step(1, 0.5 / 2); // quarter seconds, sampled every other frame
            Step(1, 0.5 / 2);
            seen.Add(value);
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Real_time_tween_moves_while_the_game_is_paused_and_a_scaled_one_does_not()
    {
        var other = new GameObject("other").Transform;
        T.DOMoveX(2f, 1f).SetUpdate(isIndependentUpdate: true);
        other.DOMoveX(2f, 1f);
        Host.Time.TimeScale = 0f;
        // Half a second of real time passes but no game time: the independent tween is half-way to
        // 2 and the scaled one has not left 0.
        Step(2);
        Assert.Equal(1f, T.Position.X);
        Assert.Equal(0f, other.Position.X);

        Host.Time.TimeScale = 2f;
        // Real time is now 0.75 s, and 0.75 × 2 = 1.5. The independent tween ignores the doubled
        // time scale.
        Step(1);
        Assert.Equal(1.5f, T.Position.X);
        Assert.Equal(1f, other.Position.X); // half a second of game time in a quarter of real time
    }

    [Fact]
    public void Per_tween_speed_scales_its_clock_and_a_change_mid_play_continues_from_where_it_is()
    {
        Tween fast = Counter(1f, 1f).SetTimeScale(2f);
        Step(1);
        Assert.Equal(0.5f, value);
        Step(1);
        Assert.Equal(1f, value);
        Assert.False(fast.IsActive);

        // Without this the next Counter would read 1 as its start, equal to its end, and never
        // show 0.25.
        value = 0;
        Tween t = Counter(1f, 1f);
        Step(1);
        Assert.Equal(0.25f, value);
        t.TimeScale = 3f;
        Step(1);
        Assert.Equal(1f, value); // 0.25 + 3 × 0.25
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Delay_holds_the_tween_and_the_start_value_is_read_when_it_ends()
    {
        int starts = 0;
        // The delay lasts two steps. The second one uses it up exactly, so the tween starts in
        // that frame with no time left to move, and X still reads 2 there.
        T.DOMoveX(10f, 1f).SetDelay(0.5f).OnStart(() => starts++);
        Step(1);
        T.Position = new Vector3(2, 0, 0); // moved by someone else while the tween waits
        Step(1);
        Assert.Equal(1, starts);
        Assert.Equal(2f, T.Position.X);
        Step(2);
        Assert.Equal(6f, T.Position.X); // half-way from 2 to 10
        Assert.Equal(1, starts);
    }

    [Fact]
    public void Endless_loop_keeps_going_and_never_completes()
    {
        int completes = 0;
        Tween t = Counter(1f, 0.5f).SetLoops(-1).OnComplete(() => completes++);
        // 400 steps are 100 s, which is 200 loops of half a second. One more step is half a loop,
        // so the final 0.5 also shows that no time was lost or gained over the loops.
        Step(400);
        Assert.True(t.IsActive);
        Assert.True(t.IsPlaying);
        Assert.Equal(200, t.CompletedLoops);
        Assert.Equal(0, completes);
        Assert.True(float.IsPositiveInfinity(t.Duration()));
        Step(1);
        Assert.Equal(0.5f, value);
    }

    [Fact]
    public void OnComplete_fires_once_even_when_the_tween_is_kept_and_completed_again()
    {
        int completes = 0, kills = 0;
        Tween t = Counter().SetAutoKill(false).OnComplete(() => completes++).OnKill(() => kills++);
        // Runs 2.5 s, well past the end. With auto-kill off the tween stays active but complete,
        // so later frames and the explicit Complete must not raise the callback again.
        Step(10);
        t.Complete();
        Assert.Equal(1, completes);
        Assert.True(t.IsActive);
        Assert.True(t.IsComplete);
        Assert.False(t.IsPlaying);
        Assert.Equal(0, kills);

        // A restart begins a new run from the original start value 0, and that run may complete
        // once more, which takes the count to 2.
        t.Restart();
        Step(2);
        Assert.Equal(0.5f, value);
        Step(2);
        Assert.Equal(2, completes);
        t.Kill();
        Assert.Equal(1, kills);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens()
    {
        var other = new GameObject("other").Transform;
        int kills = 0, completes = 0;
        T.DOMoveX(4f, 1f).OnKill(() => kills++);
        T.DOScale(3f, 1f).OnKill(() => kills++);
        Tween keep = other.DOMoveX(4f, 1f);
        Step(1);

        // The return value is the number of tweens affected: the move and the scale on T. Without
        // the complete argument they stop where they are, so X stays at 1.
        Assert.Equal(2, TweenEngine.Kill(T));
        Assert.Equal(2, kills);
        Step(1);
        Assert.Equal(1f, T.Position.X);
        Assert.Equal(2f, other.Position.X);
        Assert.True(keep.IsActive);
        Assert.False(TweenEngine.IsTweening(T));

        // Pause and play by target, likewise.
        Assert.Equal(1, TweenEngine.Pause(other));
        Step(1);
        Assert.Equal(2f, other.Position.X);
        Assert.Equal(1, TweenEngine.Play(other));
        Step(1);
        Assert.Equal(3f, other.Position.X);

        // Killing with completion jumps to the end first.
        other.DOKill(complete: false);
        Tween last = T.DOMoveX(9f, 1f).OnComplete(() => completes++);
        // No step has run since this tween was made, so both the jump to 9 and the completion
        // callback come from the kill itself.
        Assert.Equal(1, T.DOKill(complete: true));
        Assert.Equal(9f, T.Position.X);
        Assert.Equal(1, completes);
        Assert.False(last.IsActive);
    }

    /// <summary>
    /// A bare component with an alpha, so that DOFade has a target that can be destroyed by itself
    /// while its game object lives on.
    /// </summary>
    sealed class Fader : Component, IAlphaTweenable
    {
        public float Alpha { get; set; } = 1f;
    }

    [Fact]
    public void Tween_on_a_destroyed_target_stops_quietly()
    {
        // Destruction takes effect at the end of the frame; nothing of the tween may run after that.
        var late = new List<string>();
        Fader fader = new GameObject("fader").AddComponent<Fader>();
        T.DOMoveX(4f, 1f)
            .OnUpdate(() => { if (Obj.IsDestroyed) late.Add("update"); })
            .OnComplete(() => late.Add("complete"))
            .OnKill(() => late.Add("kill"));
        Tween fade = fader.DOFade(0f, 1f)
            .OnUpdate(() => { if (fader.IsDestroyed) late.Add("fade update"); })
            .OnComplete(() => late.Add("fade complete"));
        Step(1);

        // The first call destroys a whole game object, the second a single component; tweens on
        // either must end.
        EngineObject.Destroy(Obj);
        EngineObject.Destroy(fader);
        // Two seconds is more than the 0.75 s both tweens had left, so a survivor would have
        // completed and written to the log. The kill callback must stay silent too when the target
        // is gone.
        Step(8);
        Assert.Empty(late);
        Assert.Empty(Errors);
        Assert.False(fade.IsActive);
        Assert.Equal(0, TweenEngine.Manager.ActiveCount);
    }

    [Fact]
    public void A_stale_handle_does_nothing_after_its_body_is_reused()
    {
        // A pool of one body forces the second tween to take over the body the first one gave
        // back.
        UseManager(tweens: 1, sequences: 1);
        Tween first = Counter(1f, 0.25f);
        Step(1);
        Assert.False(first.IsActive);

        Tween second = T.DOMoveX(4f, 1f);
        Assert.Equal(1, TweenEngine.Manager.CreatedTweens); // the same body, reused
        // These calls go through the old handle. If they reached the shared body, the second tween
        // would be dead or paused and X would not get to 1.
        first.Kill();
        first.Pause();
        Step(1);
        Assert.True(second.IsActive);
        Assert.Equal(1f, T.Position.X);
        Assert.NotEqual(first, second);
        Assert.False(default(Tween).IsActive);
    }

    [Fact]
    public void Going_beyond_the_capacity_warns_once_and_grows()
    {
        // Room for two while twelve are started, each on its own transform, so a tween lost while
        // the storage grows shows up as an object that did not arrive at 4.
        UseManager(tweens: 2, sequences: 1);
        var objects = new List<Transform>();
        for (int i = 0; i < 12; i++)
        {
            Transform t = new GameObject("o" + i).Transform;
            t.DOMoveX(4f, 1f);
            objects.Add(t);
        }
        Assert.Single(Warnings, w => w.Contains("tweens"));
        Assert.True(TweenEngine.Manager.TweenCapacity >= 12);
        Step(4);
        Assert.All(objects, t => Assert.Equal(4f, t.Position.X));

        // Every body went back to the pool, and playing them again makes none.
        int made = TweenEngine.Manager.CreatedTweens;
        Assert.Equal(made, TweenEngine.Manager.PooledTweens);
        // A quarter-second duration finishes in the single step below. The twelve tweens fit the
        // grown capacity, so neither a new body nor a second warning is due.
        for (int i = 0; i < 12; i++) objects[i].DOMoveX(0f, 0.25f);
        Step(1);
        Assert.Equal(made, TweenEngine.Manager.CreatedTweens);
        Assert.Single(Warnings, w => w.Contains("tweens"));
    }

    [Fact]
    public void From_shows_the_given_value_at_once_and_plays_back_to_the_current_one()
    {
        T.Position = new Vector3(1, 1, 1);
        // From swaps the ends: the given 5 becomes the start and is written before any step, and
        // the current 1 becomes the end. Half-way is therefore 3.
        T.DOMove(new Vector3(5, 1, 1), 1f).From();
        Assert.Equal(new Vector3(5, 1, 1), T.Position);
        Step(2);
        Assert.Equal(new Vector3(3, 1, 1), T.Position);
        Step(2);
        Assert.Equal(new Vector3(1, 1, 1), T.Position);
    }

    [Fact]
    public void Relative_end_is_an_offset_from_the_start()
    {
        T.Position = new Vector3(2, 0, 0);
        T.DOMove(new Vector3(1, 2, 0), 1f).SetRelative();
        Step(4);
        Assert.Equal(new Vector3(3, 2, 0), T.Position);
    }

    [Fact]
    public void Single_axis_moves_leave_the_other_axes_to_other_tweens()
    {
        T.DOMoveX(4f, 1f);
        T.DOMoveY(-4f, 1f);
        T.DOLocalMoveZ(8f, 0.5f);
        // After half a second X and Y are half-way and Z has just finished. If an axis tween wrote
        // the whole vector, it could overwrite what the other two had set.
        Step(2);
        Assert.Equal(new Vector3(2, -2, 8), T.Position);
    }

    [Fact]
    public void Pause_play_rewind_and_restart()
    {
        Tween t = Counter();
        Step(1);
        t.Pause();
        Step(2);
        Assert.Equal(0.25f, value);
        Assert.False(t.IsPlaying);
        t.Play();
        Step(1);
        Assert.Equal(0.5f, value);

        // Rewinding writes the start value at once and leaves the tween paused, so the next two
        // steps change nothing until Restart sets it playing.
        t.Rewind();
        Assert.Equal(0f, value);
        Step(2);
        Assert.Equal(0f, value);
        t.Restart();
        Step(3);
        Assert.Equal(0.75f, value);
        Assert.Equal(0.75f, t.Elapsed());
        Assert.Equal(1f, t.Duration());
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_tween_goes_on()
    {
        int updates = 0;
        Counter().OnUpdate(() =>
        {
            updates++;
            throw new InvalidOperationException("boom");
        });
        // One logged error per frame and the value still arriving at 1 show that the exception
        // neither ends the tween nor silences later updates.
        Step(4);
        Assert.Equal(4, updates);
        Assert.Equal(1f, value);
        Assert.Equal(4, Errors.Count);
    }

    [Fact]
    public void A_failing_setter_stops_its_tween_but_not_the_others()
    {
        // The setter throws on the first step, which stops the tween, so the second step adds no
        // further error. A tween that cannot write its value is ended, unlike one whose callback
        // fails.
        Tween bad = Tween.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        T.DOMoveX(4f, 1f);
        Step(2);
        Assert.False(bad.IsActive);
        Assert.Single(Errors);
        Assert.Equal(2f, T.Position.X);
    }

    [Fact]
    public void Tween_made_in_a_completion_callback_starts_from_where_the_first_ended()
    {
        // The second tween is made inside the frame that ends the first. It reads 2 as its start
        // and gets no time from that frame, so it moves by 1 in each of the next two steps.
        T.DOMoveX(2f, 0.5f).OnComplete(() => T.DOMoveX(4f, 0.5f));
        Step(2);
        Assert.Equal(2f, T.Position.X);
        Step(1);
        Assert.Equal(3f, T.Position.X);
        Step(1);
        Assert.Equal(4f, T.Position.X);
    }

    [Fact]
    public void Delayed_call_runs_on_real_time_unless_asked_for_game_time()
    {
        var log = new List<string>();
        Tween.DelayedCall(0.5f, () => log.Add("real"));
        Tween.DelayedCall(0.5f, () => log.Add("game"), ignoreTimeScale: false);
        Host.Time.TimeScale = 0f;
        Step(1);
        Assert.Empty(log);
        Step(1);
        Assert.Equal(new[] { "real" }, log);
        Host.Time.TimeScale = 1f;
        Step(2);
        Assert.Equal(new[] { "real", "game" }, log);
    }

    [Fact]
    public void Counter_hands_every_value_to_its_setter()
    {
        var seen = new List<float>();
        // The setter first hears 200, not 100: the start value itself is not handed over, only the
        // value after each step.
        Tween.To(100f, 500f, 1f, v => seen.Add(v));
        Step(4);
        Assert.Equal(new[] { 200f, 300f, 400f, 500f }, seen);
    }

    [Fact]
    public void Vector_quaternion_and_alpha_tweens_through_getters_and_setters()
    {
        Vector2 v2 = Vector2.Zero;
        Vector4 colour = new(1, 0.5f, 0.25f, 1);
        Quaternion q = Quaternion.Identity;
        Quaternion end = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Tween.To(() => v2, v => v2 = v, new Vector2(2, -2), 1f);
        // Only W, the alpha, may change; the other three components must come back as they were.
        Tween.ToAlpha(() => colour, c => colour = c, 0f, 1f);
        Tween.To(() => q, v => q = v, end, 1f);
        Step(2);
        Assert.Equal(new Vector2(1, -1), v2);
        Assert.Equal(new Vector4(1, 0.5f, 0.25f, 0.5f), colour);
        // The W of a unit quaternion is the cosine of half its angle, so this recovers the angle:
        // 45 degrees, half of the 90 asked for.
        Near(MathF.PI / 4, 2 * MathF.Acos(q.W), 1e-4f);
        Step(2);
        Assert.True(Quaternion.Dot(end, q) > 0.99999f);
    }
}
