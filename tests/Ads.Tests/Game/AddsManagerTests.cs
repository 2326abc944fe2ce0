/*
 * Checks how AddsManager turns rewarded and interstitial requests into callbacks while the LUMEX
 * facade runs over a scripted ads provider. Start writes the configuration, grants consent, builds
 * the scene with the manager and returns the provider, so it has to run before Request. The tests
 * then set readiness on the provider, end ads by hand and read the result from three counters or
 * from the provider's recorded calls.
 */
using Crumbleworks.Ads.Tests.Support;
using Crumbleworks.Engine;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Ads;
using Crumbleworks.Game.Flow;
using Selvane.Consent;

namespace Crumbleworks.Ads.Tests.Game;

public class AddsManagerTests : AdsTest
{
    int notices, successes, failures;
    AddsManager manager = null!;

    ScriptedAdsProvider Start(bool tutorialDone = true, params (string, string)[] config)
    {
        WriteConfiguration(config);
        LUMEX.MediationProviderType = typeof(ScriptedAdsProvider);
        StartCore();
        DecideAll(ConsentStatus.Granted);
        // Deferring Awake lets the four components exist, and the notice handler be attached,
        // before any of them wakes.
        using (Host.DeferAwake())
        {
            new GameObject("Save").AddComponent<SaveLoadSystem>();
            var menu = new GameObject("Menu").AddComponent<MenuUI>();
            menu.OnNoVideoNotice += () => notices++;
            new GameObject("Input").AddComponent<InputSystem>();
            manager = new GameObject("Ads").AddComponent<AddsManager>();
        }
        SLS.Data.Game.IsTutorialFinish.Value = tutorialDone;
        RunUntil(() => LUMEX.InitializationComplete, 3);
        return ScriptedAdsProvider.Last!;
    }

    void Request(string placement = "default") => manager.TryGetRewarded(placement, () => successes++, () => failures++);

    [Fact]
    public void Fully_watched_video_runs_the_success_action_once()
    {
        ScriptedAdsProvider ads = Start();
        ads.VideoReady = true;
        Request();
        ads.FinishVideo("success");
        Frames(3);
        // The order is successes, failures, notices. The three frames before this check would
        // expose a second call of the success action.
        Assert.Equal((1, 0, 0), (successes, failures, notices));
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("fail")]
    public void Video_shown_but_not_finished_runs_neither_action_and_shows_the_notice(string outcome)
    {
        ScriptedAdsProvider ads = Start();
        ads.VideoReady = true;
        Request();
        ads.FinishVideo(outcome);
        Frames(3);
        Assert.Equal((0, 0, 1), (successes, failures, notices));
    }

    [Fact]
    public void No_video_ready_shows_the_notice_and_runs_only_the_failure_action()
    {
        Start();
        Request();
        // No frame runs between the request and this check, so the failure action and the notice
        // must both come synchronously.
        Assert.Equal((0, 1, 1), (successes, failures, notices));
    }

    [Fact]
    public void Rewarded_switched_off_grants_at_once_without_a_notice()
    {
        Start();
        manager.SetRewardedInactiveStatus(true);
        // The provider has no video ready here, so a success can come only from the switch.
        Request();
        Assert.Equal((1, 0, 0), (successes, failures, notices));
    }

    [Theory]
    [InlineData("45", true, 45)]
    [InlineData("4.5", false, 0)]
    [InlineData("abc", false, 0)]
    [InlineData("", false, 0)]
    public void Whole_number_lookup(string remote, bool ok, int value)
    {
        Start();
        Remote.Succeed(new() { ["InterstitialDelay"] = remote, ["x"] = "y" });
        Assert.Equal(ok, AddsManager.GetValueForKey("InterstitialDelay", out int v));
        Assert.Equal(value, v);
        // A value that is no whole number leaves the delay at 60: "4.5" fails the lookup with 0
        // and gives 60, while "45" gives 45.
        Assert.Equal(ok ? value : 60, manager.TryGetInterstitialDelay());
    }

    [Fact]
    public void Interstitials_wait_for_the_delay_in_game_time()
    {
        ScriptedAdsProvider ads = Start(config: ("InterstitialDelay", "10"));
        ads.InterstitialReady = true;
        int closes = 0;
        // Ten seconds of game time pass in about 5 s at this scale; a delay counted in unscaled
        // time would still be running at the 8 s limit below.
        Host.Time.TimeScale = 2f;
        AddsManager.ShowInterstitial("p", () => closes++);
        Assert.Equal(1, closes); // still waiting: the close action runs at once
        Assert.DoesNotContain(ads.Calls, c => c.StartsWith("ShowInterstitial"));

        RunUntil(() => !manager.IsWaitToShowInterstitial, 8);
        Assert.False(manager.IsWaitToShowInterstitial); // 10 s of game time at double speed took about 5 s
        AddsManager.ShowInterstitial("p", () => closes++);
        Assert.Contains("ShowInterstitial:p", ads.Calls);
        // The close action is held until the ad closes, so the count still stands at 1.
        Assert.Equal(1, closes);
        ads.CloseInterstitial();
        Assert.Equal(2, closes);
        Assert.True(manager.IsWaitToShowInterstitial); // a close restarts the delay
    }

    [Fact]
    public void Rewarded_request_restarts_the_interstitial_delay()
    {
        Start(config: ("InterstitialDelay", "5"));
        RunUntil(() => !manager.IsWaitToShowInterstitial, 8);
        Request();
        Assert.True(manager.IsWaitToShowInterstitial);
    }
}
