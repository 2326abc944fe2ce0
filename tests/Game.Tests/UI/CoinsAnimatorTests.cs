/*
 * Drives a coin burst from pooled spawn to landing, stepping frames by hand so that the delays can
 * be checked by arithmetic. The constructor registers the coin template and builds one animator
 * aimed at a counter near the top of the screen; each test then adjusts the animator's fields,
 * starts a burst and steps frames. Results are read from the pool's counts, from the completion
 * callback and from the coins parented to the counter, which CoinPositions collects.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Pooling;
using Crumbleworks.Game.Tests.Support;
using Crumbleworks.Game.UI;

namespace Crumbleworks.Game.Tests.UI;

public class CoinsAnimatorTests : GameTestBase
{
    readonly CoinsAnimator animator;
    readonly Transform counter;

    public CoinsAnimatorTests()
    {
        Pools.RegisterTemplate("Coin", () => new GameObject("Coin"));
        using (Host.DeferAwake())
        {
            animator = new GameObject("Coins").AddComponent<CoinsAnimator>();
            counter = new GameObject("Counter").Transform;
            counter.Position = new Vector3(1000, 1800, 0);
            animator.target = counter;
            animator.coinTemplate = "Coin";
            animator.radius = 200f;
            animator.popUpTime = 0.25f;
            animator.moveDelay = 0.05f;
        }
    }

    /// <summary>
    /// Reads the counter's children, since coins are parented to it while they are out, and skips
    /// inactive ones so that a parked coin is not taken for a flying one.
    /// </summary>
    List<Vector3> CoinPositions()
    {
        var list = new List<Vector3>();
        for (int i = 0; i < counter.ChildCount; i++)
            if (counter.GetChild(i).GameObject.ActiveSelf) list.Add(counter.GetChild(i).Position);
        return list;
    }

    [Fact]
    public void Ten_pooled_coins_fly_to_the_counter_and_the_caller_hears_once_when_the_last_lands()
    {
        int done = 0;
        animator.Animate(new Vector2(540, 300), () => done++);
        // Twelve frames are 0.2 s: all ten coins have been released, but the flight of about 1.57
        // s (1569 px at 1000 px/s) keeps any of them from landing yet.
        Host.StepFrames(12);
        Assert.Equal(CoinsAnimator.CoinCount, Pools.CountSpawned("Coin"));
        Assert.Equal(CoinsAnimator.CoinCount, CoinPositions().Count);
        Assert.Equal(0, done);

        Host.StepFrames(240);
        Assert.Equal(1, done);
        Assert.Equal(0, Pools.CountSpawned("Coin"));
        Assert.Equal(CoinsAnimator.CoinCount, Pools.CountAvailable("Coin"));

        animator.Animate(new Vector2(540, 300), () => done++);   // a second burst reuses the parked coins
        Host.StepFrames(240);
        Assert.Equal(2, done);
        Assert.Equal(CoinsAnimator.CoinCount, Pools.CountAvailable("Coin"));
    }

    [Fact]
    public void Coins_land_on_the_counter_after_the_flight_time_for_their_distance()
    {
        var start = new Vector2(1000, 300);      // 1500 px straight below the counter
        animator.radius = 0f;
        bool done = false;
        animator.Animate(start, () => done = true);
        // Last coin: 10 frames' wait, the pop-out, then 1.5 s of flight at 1000 px/s, plus the move delay.
        double expected = 10 / 60.0 + 0.25 + 1.5 + 0.05;
        // The sum is about 1.967 s, or 118 frames, so the two checks fall near frames 115 and 121;
        // the margin absorbs the integer cast and frame rounding.
        Host.StepFrames((int)(expected * 60) - 3);
        Assert.False(done);
        Host.StepFrames(6);
        Assert.True(done);
    }

    [Fact]
    public void A_half_width_screen_halves_the_pop_out_radius_and_the_flight_speed()
    {
        animator.moveDelay = 1f;     // coins rest where they popped for a second before flying
        Vector3 startFull = new(540, 300, 0);
        List<Vector3> full = PoppedOffsets(1080, startFull, seed: 11);
        List<Vector3> half = PoppedOffsets(540, startFull, seed: 11);

        Assert.Equal(full.Count, half.Count);
        for (int i = 0; i < full.Count; i++)
        {
            Assert.Equal(full[i].X / 2, half[i].X, 3);
            Assert.Equal(full[i].Y / 2, half[i].Y, 3);
            Assert.True(full[i].Length() <= 200f + 1e-3f);
        }
        // The same layout drawn at half size takes just as long to fly.
        Vector3 a = new(100, 100, 0), b = new(900, 1700, 0);
        Assert.Equal(CoinsAnimator.FlightDuration(a, b, 1000, 1f), CoinsAnimator.FlightDuration(a / 2, b / 2, 1000, 0.5f), 5);
    }

    List<Vector3> PoppedOffsets(int screenWidth, Vector3 start, int seed)
    {
        Host.ScreenWidth = screenWidth;
        // The same seed for both widths gives the same random pop-out directions, so the offsets
        // can be compared pair by pair.
        animator.random = new Random(seed);
        animator.Animate(new Vector2(start.X, start.Y), null);
        Host.StepFrames(30);      // every coin has popped out and waits to fly
        // Parked coins come back in another order, so compare the offsets sorted.
        List<Vector3> offsets = CoinPositions().Select(p => p - start).OrderBy(p => p.X).ToList();
        // Five seconds let the burst finish, so the next call does not find these coins still
        // active under the counter.
        Host.StepFrames(300);
        return offsets;
    }

    [Fact]
    public void A_world_point_burst_starts_where_the_camera_sees_it()
    {
        animator.worldToScreen = w => new Vector3(w.X * 10, w.Y * 10, 5);
        animator.radius = 0f;
        animator.Animate(Vector2.Zero, null);     // warm the pool so the next spawn position shows
        Host.StepFrames(300);

        animator.AnimateWorldPos(new Vector3(30, 40, 0), null);
        // At 0.2 s even the first coin is still within its 0.25 s pop-out, and the zero radius
        // keeps it on the start point.
        Host.StepFrames(12);
        Assert.All(CoinPositions(), p => Assert.Equal(new Vector2(300, 400), new Vector2(p.X, p.Y)));
    }
}
