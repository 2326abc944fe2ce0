/*
 * Tests the desktop mediation SDK without the ad facade, together with the worker that runs its
 * delayed callbacks. Time comes from a manual clock: work becomes due only when a test advances
 * it. Without a thread of its own, the worker runs due work inside RunDue on the calling thread,
 * which makes order and timing exact; one test starts the thread to check that path.
 */
using Crumbleworks.Ads.Desktop;
using Crumbleworks.Ads.Tests.Support;
using Crumbleworks.Engine;

namespace Crumbleworks.Ads.Tests;

/// <summary>The stand-in SDK on its own: timing, fill draws and its thread.</summary>
public class DesktopMediationSdkTests : AdsTest
{
    /// <summary>
    /// Runs 40 loads and returns one entry for each, true for a fill, so two runs can be compared
    /// draw by draw.
    /// </summary>
    static List<bool> Fills(int seed, double fill)
    {
        var clock = new ManualClock();
        using var worker = new DesktopMediationWorker(clock, startThread: false);
        var sdk = new DesktopMediationSdk(new DesktopMediationSettings { InitDelaySeconds = 0, LoadDelaySeconds = 1, FillRate = fill, Seed = seed }, worker);
        var outcomes = new List<bool>();
        sdk.InterstitialReady += () => outcomes.Add(true);
        sdk.InterstitialLoadFailed += _ => outcomes.Add(false);
        sdk.Init("key");
        // Even with a delay of zero the initialisation is posted work and needs this call before
        // loads are accepted.
        worker.RunDue();
        for (int i = 0; i < 40; i++)
        {
            // Uses up the ad of the previous round first, so each round starts with nothing loaded
            // and yields one new outcome.
            if (sdk.IsInterstitialReady()) { sdk.ShowInterstitial("p"); sdk.CloseInterstitial(); }
            sdk.LoadInterstitial();
            // Stops at 0.99 of the one-second delay to show that nothing arrives early; the 0.01
            // below makes the load due.
            clock.Advance(0.99);
            worker.RunDue();
            Assert.Equal(i, outcomes.Count); // nothing before the load delay
            clock.Advance(0.01);
            worker.RunDue();
        }
        return outcomes;
    }

    [Fact]
    public void A_seed_repeats_the_fill_draws_and_the_rate_shows_in_them()
    {
        List<bool> a = Fills(42, 0.5), b = Fills(42, 0.5);
        Assert.Equal(a, b);
        // Half of 40 draws would be 20. The wide range only rules out a rate that is ignored,
        // while rates 1 and 0 must hold for each draw.
        Assert.InRange(a.Count(f => f), 8, 32);
        Assert.All(Fills(42, 1), Assert.True);
        Assert.All(Fills(42, 0), Assert.False);
    }

    [Fact]
    public void A_threaded_worker_runs_due_work_on_its_own_thread()
    {
        var clock = new ManualClock();
        using var worker = new DesktopMediationWorker(clock, startThread: true);
        using var ran = new ManualResetEventSlim();
        int thread = -1;
        worker.Post(1.0, () => { thread = Environment.CurrentManagedThreadId; ran.Set(); });

        // A tenth of a second of real time passes without effect, because the work is due by the
        // manual clock.
        Assert.False(ran.Wait(100));
        clock.Advance(1.0);

        Assert.True(ran.Wait(TimeSpan.FromSeconds(5)));
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void Work_runs_in_due_order_and_a_throwing_callback_does_not_stop_the_rest()
    {
        var clock = new ManualClock();
        using var worker = new DesktopMediationWorker(clock, startThread: false);
        var order = new List<string>();
        worker.Post(2, () => order.Add("late"));
        // Posted ahead of "early" with the same due time, so "early" can run only if the exception
        // is caught and logged.
        worker.Post(1, () => throw new InvalidOperationException("boom"));
        worker.Post(1, () => order.Add("early"));
        worker.Post(0, () => order.Add("now"));

        clock.Advance(2);
        // The count includes the callback that threw. All four are due at 2 seconds and run by due
        // time, not in the order they were posted.
        Assert.Equal(4, worker.RunDue());

        Assert.Equal(["now", "early", "late"], order);
        Assert.Contains(Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Requests_before_the_sdk_is_ready_fail_and_a_second_load_while_loading_gets_no_answer()
    {
        var clock = new ManualClock();
        using var worker = new DesktopMediationWorker(clock, startThread: false);
        var sdk = new DesktopMediationSdk(new DesktopMediationSettings { InitDelaySeconds = 1, LoadDelaySeconds = 1, FillRate = 1 }, worker);
        var answers = new List<string>();
        sdk.InterstitialReady += () => answers.Add("ready");
        sdk.InterstitialLoadFailed += e => answers.Add("failed:" + e);
        sdk.BannerLoadFailed += e => answers.Add("banner:" + e);

        sdk.Init("key");
        // Both requests come before the one-second initialisation is due, so they fail with a
        // message and are not kept for later.
        sdk.LoadInterstitial();
        sdk.LoadBanner(DesktopMediationSdk.StandardBannerSize, BannerPosition.Bottom);
        worker.RunDue();
        clock.Advance(1);
        worker.RunDue();
        sdk.LoadInterstitial();
        // The first load is still running, so this call adds no answer and the list ends with a
        // single "ready".
        sdk.LoadInterstitial();
        clock.Advance(1);
        worker.RunDue();

        Assert.Equal(["failed:SDK not initialized", "banner:SDK not initialized", "ready"], answers);
        // Counts calls, not loads: the refused one, the one that filled and the one ignored while
        // loading.
        Assert.Equal(3, sdk.InterstitialLoadRequests);
    }
}
