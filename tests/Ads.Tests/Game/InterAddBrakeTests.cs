/*
 * Drives InterAddBrake with taps and checks when its countdown starts, what the label shows and
 * when the interstitial follows. Start builds the scene with save data, input, AddsManager and a
 * timer canvas, and Tap feeds the InputSystem directly. A tap starts a countdown once the tutorial
 * is finished and the delay kept by AddsManager has run out, and no longer after OnBuildingFinish.
 */
using Crumbleworks.Ads.Tests.Support;
using Crumbleworks.Engine;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Ads;
using Crumbleworks.Game.Flow;
using Selvane.Consent;

namespace Crumbleworks.Ads.Tests.Game;

public class InterAddBrakeTests : AdsTest
{
    InterAddBrake brake = null!;
    InputSystem input = null!;
    TextLabel label = null!;
    /// <summary>
    /// Holds the label texts in the order they appeared, with a repeated text stored once.
    /// </summary>
    readonly List<string> texts = new();

    ScriptedAdsProvider Start(bool tutorialDone)
    {
        WriteConfiguration(("InterstitialDelay", "2"));
        LUMEX.MediationProviderType = typeof(ScriptedAdsProvider);
        StartCore();
        DecideAll(ConsentStatus.Granted);
        using (Host.DeferAwake())
        {
            var save = new GameObject("Save").AddComponent<SaveLoadSystem>();
            new GameObject("Menu").AddComponent<MenuUI>();
            input = new GameObject("Input").AddComponent<InputSystem>();
            new GameObject("Ads").AddComponent<AddsManager>();
            var canvas = UiFactory.CreateCanvas("Countdown", 50);
            var timer = UiFactory.CreateRect("Timer", canvas.Transform, new System.Numerics.Vector2(300, 300));
            label = UiFactory.CreateLabel("Text", timer.Transform, "", 160, Crumbleworks.Engine.Rendering.Color.White);
            brake = new GameObject("Brake").AddComponent<InterAddBrake>();
            // The timer object and label are assigned inside the deferred block, so they are in
            // place before the brake wakes.
            brake.timer = timer.GameObject;
            brake.timerText = label;
        }
        SLS.Data.Game.IsTutorialFinish.Value = tutorialDone;
        new GameObject("Camera").AddComponent<Crumbleworks.Engine.Rendering.Camera>().GameObject.Tag = "MainCamera";
        RunUntil(() => LUMEX.InitializationComplete, 3);
        ScriptedAdsProvider ads = ScriptedAdsProvider.Last!;
        ads.InterstitialReady = true;
        return ads;
    }

    /// <summary>
    /// The pointer data is null, so these tests work only while the tap path does not read it.
    /// </summary>
    void Tap() => input.OnPointerDown(null!);

    [Fact]
    public void A_tap_after_the_delay_counts_down_three_two_one_then_shows_the_interstitial()
    {
        ScriptedAdsProvider ads = Start(tutorialDone: true);
        Tap();
        Assert.False(brake.IsCountingDown); // the delay still runs
        RunUntil(() => !AddsManager.Instance!.IsWaitToShowInterstitial, 5);

        Tap();
        Assert.True(brake.IsCountingDown);
        Assert.True(brake.timer!.ActiveSelf);
        // The cap of 40 steps of 0.1 s ends the loop after 4 s even if the countdown never
        // finishes, and the checks below then fail instead of hanging.
        for (int i = 0; i < 40 && brake.IsCountingDown; i++)
        {
            if (texts.Count == 0 || texts[^1] != label.Text) texts.Add(label.Text);
            Tap(); // taps during the countdown start nothing new
            Host.Step(0.1);
        }
        Assert.Equal(new[] { "3", "2", "1" }, texts);
        Assert.Single(ads.Calls, c => c == "ShowInterstitial:click_inter");
        Assert.False(brake.timer!.ActiveSelf);
    }

    [Fact]
    public void Taps_before_the_tutorial_is_finished_are_ignored_and_finishing_restarts_the_delay()
    {
        Start(tutorialDone: false);
        // The delay is left to run out first, so that the unfinished tutorial alone explains why
        // the next tap is ignored.
        RunUntil(() => !AddsManager.Instance!.IsWaitToShowInterstitial, 5);
        Tap();
        Assert.False(brake.IsCountingDown);
        SLS.Data.Game.IsTutorialFinish.Value = true;
        // Setting the flag restarts the delay at once, with no frame in between, so the delay and
        // no longer the tutorial refuses the tap below.
        Assert.True(AddsManager.Instance!.IsWaitToShowInterstitial);
        Tap();
        Assert.False(brake.IsCountingDown);
        RunUntil(() => !AddsManager.Instance!.IsWaitToShowInterstitial, 5);
        Tap();
        Assert.True(brake.IsCountingDown);
    }

    [Fact]
    public void Building_finish_stops_the_countdown_and_ignores_later_taps()
    {
        Start(tutorialDone: true);
        RunUntil(() => !AddsManager.Instance!.IsWaitToShowInterstitial, 5);
        Tap();
        brake.OnBuildingFinish();
        // The countdown must end and the timer must hide within the call itself, since no frame is
        // stepped here.
        Assert.False(brake.IsCountingDown);
        Assert.False(brake.timer!.ActiveSelf);
        Tap();
        Assert.False(brake.IsCountingDown);
    }
}
