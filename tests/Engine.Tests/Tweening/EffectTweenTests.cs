/*
 * Runs jump, shake, punch, rotation, colour and fill tweens on the fixture's manual clock and
 * checks the target between steps. Each test starts a tween, advances the host by fixed amounts,
 * and compares the transform or component with a position worked out by hand. Step moves a quarter
 * second per frame, while tests that look for peaks call Host.Step with finer slices. The fixture
 * sets the default ease to linear, which the midway values rely on.
 */
using System.Numerics;
using Crumbleworks.Engine.Tweening;

namespace Crumbleworks.Engine.Tests.Tweening;

public class EffectTweenTests : TweenFixture
{
    [Fact]
    public void Jump_rises_by_its_power_mid_hop_and_lands_on_the_end()
    {
        // One hop in one second, so two quarter steps reach the top: halfway along X and the full
        // power of 2 in Y.
        T.DOJump(new Vector3(4, 0, 0), 2f, 1, 1f);
        Step(2);
        Near(new Vector3(2, 2, 0), T.Position);
        Step(2);
        Assert.Equal(new Vector3(4, 0, 0), T.Position);

        // Two hops: on the line between them, at the top in the middle of each.
        new GameObject("b").Transform.DOJump(new Vector3(0, 0, 4), 1f, 2, 1f);
        Transform b = GameObject.Find("b")!.Transform;
        // Each hop lasts half a second. The first step is the top of hop one, a quarter of the way
        // along Z; the second is the landing between the hops, where the height is back to 0.
        Step(1);
        Near(new Vector3(0, 1, 1), b.Position);
        Step(1);
        Near(new Vector3(0, 0, 2), b.Position);
    }

    [Fact]
    public void Local_jump_moves_in_the_parents_space()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 10, 10);
        // Keeps the local position at zero, so the jump's end of (0, 1, 0) is at 10 + 1 = 11 in
        // world height.
        T.SetParent(parent, worldPositionStays: false);
        T.DOLocalJump(new Vector3(0, 1, 0), 1f, 1, 0.5f);
        Step(2);
        Near(new Vector3(0, 1, 0), T.LocalPosition);
        Near(new Vector3(10, 11, 10), T.Position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    public void Shake_moves_within_its_strength_only_on_its_axes_and_ends_where_it_started(float randomness)
    {
        T.LocalPosition = new Vector3(1, 2, 3);
        T.DOShakePosition(1f, new Vector3(0.5f, 0.5f, 0), vibrato: 10, randomness: randomness);
        float furthest = 0;
        // Forty steps of 1/40 s play the full second, so the check after the loop sees the
        // finished shake.
        for (int i = 0; i < 40; i++)
        {
            Host.Step(1.0 / 40);
            Vector3 off = T.LocalPosition - new Vector3(1, 2, 3);
            Assert.Equal(0f, off.Z);
            // The extra 0.0001 leaves room for float rounding at full strength.
            Assert.True(MathF.Abs(off.X) <= 0.5001f && MathF.Abs(off.Y) <= 0.5001f, $"offset {off}");
            furthest = MathF.Max(furthest, off.Length());
        }
        // Without this lower bound, a shake that stayed still would pass the checks above.
        Assert.True(furthest > 0.2f, $"barely moved: {furthest}");
        Near(new Vector3(1, 2, 3), T.LocalPosition);
    }

    [Fact]
    public void Shake_swings_to_alternate_sides_and_fades_out()
    {
        // One axis, no randomness: the swing points alternate in sign and shrink.
        T.DOShakePosition(1f, new Vector3(0, 0, 1), vibrato: 4, randomness: 0, fadeOut: true);
        var peaks = new List<float>();
        for (int i = 1; i <= 4; i++)
        {
            Host.Step(0.2);
            peaks.Add(T.LocalPosition.Z);
        }
        for (int i = 1; i < peaks.Count; i++)
        {
            Assert.True(MathF.Sign(peaks[i]) == -MathF.Sign(peaks[i - 1]), string.Join(", ", peaks));
            // The strict comparison also rules out a target resting at zero, which would satisfy
            // the sign check because 0 equals -0.
            Assert.True(MathF.Abs(peaks[i]) < MathF.Abs(peaks[i - 1]), string.Join(", ", peaks));
        }
    }

    [Fact]
    public void Shake_rotation_turns_about_the_strong_axis_only_and_returns()
    {
        Quaternion start = Euler.ToQuaternion(0, 45, 0);
        T.LocalRotation = start;
        T.DOShakeRotation(0.5f, new Vector3(0, 0, 20), vibrato: 10, randomness: 30);
        Step(1);
        // Removing the start rotation leaves the turn in the object's own frame. Its X and Y parts
        // must vanish for a turn about local Z alone, even though the object is yawed by 45
        // degrees.
        Quaternion turn = Quaternion.Inverse(start) * T.LocalRotation;
        Assert.True(MathF.Abs(turn.X) < 1e-5f && MathF.Abs(turn.Y) < 1e-5f && MathF.Abs(turn.Z) > 1e-3f, $"turn {turn}");
        Step(1);
        Assert.True(Quaternion.Dot(start, T.LocalRotation) > 0.99999f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Punch_springs_towards_the_punch_and_settles_back(float elasticity)
    {
        T.LocalScale = Vector3.One;
        T.DOPunchScale(new Vector3(0.5f, 0.5f, 0.5f), 1f, vibrato: 6, elasticity: elasticity);
        // Both extremes start at zero, so a least of exactly 0 after the loop means the scale went
        // no lower than its starting value.
        float most = 0, least = 0;
        for (int i = 0; i < 50; i++)
        {
            Host.Step(0.02);
            float off = T.LocalScale.X - 1f;
            most = MathF.Max(most, off);
            least = MathF.Min(least, off);
        }
        Assert.True(most > 0.35f, $"peak {most}");
        // With elasticity 0 the spring stays on the punch's side; with 1 it must swing back past
        // the start by more than 0.2.
        if (elasticity == 0) Assert.Equal(0f, least);
        else Assert.True(least < -0.2f, $"trough {least}");
        Assert.Equal(Vector3.One, T.LocalScale);
    }

    [Fact]
    public void Rotation_modes()
    {
        var spin = new GameObject("spin").Transform;
        var add = new GameObject("add").Transform;
        var fast = new GameObject("fast").Transform;
        // 720 degrees ends at the starting orientation, so a shortest-way rotation would show no
        // spin; this mode keeps both turns.
        spin.DORotate(new Vector3(0, 720, 0), 1f, RotateMode.FastBeyond360);
        add.Rotation = Euler.ToQuaternion(0, 90, 0);
        add.DOLocalRotate(new Vector3(90, 0, 0), 1f, RotateMode.LocalAxisAdd);
        fast.DORotate(new Vector3(0, 270, 0), 1f); // the short way is -90
        Step(1);
        Near(new Vector3(0, 0, -1), spin.Forward); // 180 degrees after a quarter
        // A quarter of the short way, -90 degrees, is -22.5.
        Near(Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(0, -22.5f, 0)), fast.Forward);
        Step(3);
        Near(Vector3.UnitZ, spin.Forward);
        Near(new Vector3(0, -1, 0), add.Forward); // pitched down about its own right axis
        Near(new Vector3(-1, 0, 0), fast.Forward);
    }

    [Fact]
    public void Incremental_spin_adds_a_turn_every_cycle()
    {
        // An endless steady spin: 90 degrees of yaw a second, cycle after cycle.
        T.DOLocalRotate(new Vector3(0, 90, 0), 1f, RotateMode.LocalAxisAdd).SetLoops(-1, LoopType.Incremental);
        Step(10); // 2.5 s
        // Two full cycles add 180 degrees and the half cycle 45, making 225. If each cycle
        // restarted from the first pose, the yaw would be 45.
        Near(Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(0, 225, 0)), T.Forward);

        var q = new GameObject("q").Transform;
        q.DORotate(new Vector3(0, 60, 0), 0.5f).SetLoops(3, LoopType.Incremental);
        Step(6);
        Near(Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(0, 180, 0)), q.Forward);
    }

    /// <summary>
    /// The smallest component the colour and fill tweens accept: it just stores what they write, so
    /// the test can read it back.
    /// </summary>
    sealed class Picture : Component, IColorTweenable, IFillTweenable
    {
        public Vector4 TweenColor { get; set; } = new(1, 1, 1, 1);
        public float FillAmount { get; set; }
    }

    [Fact]
    public void Fade_colour_and_fill_through_the_target_interfaces()
    {
        Picture a = new GameObject("a").AddComponent<Picture>();
        Picture b = new GameObject("b").AddComponent<Picture>();
        a.DOFade(0f, 1f);
        a.DOFillAmount(1f, 0.5f);
        b.DOColor(new Vector4(0, 0.5f, 1, 0.5f), 1f);
        // Half a second finishes the fill and leaves both one-second colour tweens midway; green
        // in b, for instance, goes from 1 towards 0.5 and reads 0.75.
        Step(2);
        Assert.Equal(new Vector4(1, 1, 1, 0.5f), a.TweenColor);
        Assert.Equal(1f, a.FillAmount);
        Assert.Equal(new Vector4(0.5f, 0.75f, 1, 0.75f), b.TweenColor);
        Assert.Equal(1, TweenEngine.Kill(a)); // the fill has finished; the fade is still running
    }
}
