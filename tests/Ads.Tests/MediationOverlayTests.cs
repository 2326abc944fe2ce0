/*
 * Operates the ads as a player does, by pointer presses on the overlays and the development panel.
 * Start enables the panel in the configuration, starts the facade, keeps the adapter in a field
 * and returns the overlay, so it has to run before a test uses the adapter or the panel. Tap turns
 * a component into a press and release at its centre and runs a short frame; the tests then check
 * captions, notices, reward counts and positions while moving the clock by hand.
 */
using System.Numerics;
using Crumbleworks.Ads.Desktop;
using Crumbleworks.Ads.Mediation;
using Crumbleworks.Ads.Tests.Support;
using Crumbleworks.Engine;
using Crumbleworks.Engine.UI;

namespace Crumbleworks.Ads.Tests;

/// <summary>What the player sees and presses: the overlays on the UI canvas, driven by pointer events.</summary>
public class MediationOverlayTests : MediationTest
{
    /// <summary>
    /// Set by Start and null before it.
    /// </summary>
    MediationAdsProvider adapter = null!;

    MediationOverlay Start()
    {
        // Written before the facade starts, so that the panel is enabled from the beginning; the
        // shipped configuration has it off.
        WriteConfiguration((MediationDevPanel.EnabledKey, "TRUE"));
        adapter = StartFacade();
        return EngineObject.FindObjectOfType<MediationOverlay>()!;
    }

    static MediationDevPanel Panel => EngineObject.FindObjectOfType<MediationDevPanel>()!;

    void Tap(Component target)
    {
        // Corners 0 and 2 lie opposite each other, so their average is the centre: (0, 0) and
        // (100, 50) give (50, 25). Press and release are queued together and handled in one frame
        // of 0.01 seconds, which hardly moves a running countdown.
        var corners = new Vector3[4];
        target.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        var centre = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        Host.Input.Enqueue(new PointerEvent(PointerPhase.Down, centre));
        Host.Input.Enqueue(new PointerEvent(PointerPhase.Up, centre));
        Host.Step(0.01);
        Pump();
    }

    [Fact]
    public void The_dev_button_plays_a_countdown_that_grants_the_reward()
    {
        MediationOverlay overlay = Start();
        AdvanceUntil(() => adapter.IsVideoAvailable(MediationDevPanel.Placement), 2);

        Tap(Panel.RewardedButton);
        Assert.True(overlay.RewardedShown);
        Assert.Equal("5", overlay.CountdownText);
        // About 2.11 seconds have passed with the tap's own frame, leaving 2.89 of 5, which the
        // countdown rounds up to 3. The extra tenth keeps the check off the boundary at exactly 2
        // seconds.
        Advance(2.1);
        Assert.Equal("3", overlay.CountdownText);

        AdvanceUntil(() => overlay.RewardedCaption == "Reward earned!", 4);
        Tap(overlay.RewardedCloseButton);
        Assert.False(overlay.RewardedShown);
        // The outcome is read only after this delay, since the panel need not have it at the
        // moment the overlay closes.
        Advance(1.2);

        Assert.Equal(1, Panel.Rewards);
        Assert.Equal(MediationDevPanel.RewardNotice, Panel.Notice);
    }

    [Fact]
    public void Closing_the_countdown_early_grants_nothing_and_shows_the_no_video_notice()
    {
        MediationOverlay overlay = Start();
        AdvanceUntil(() => adapter.IsVideoAvailable(MediationDevPanel.Placement), 2);

        Tap(Panel.RewardedButton);
        // One second of the five-second video, so the reward is not yet earned when the close
        // button is pressed.
        Advance(1);
        Tap(overlay.RewardedCloseButton);
        Assert.False(overlay.RewardedShown);
        Advance(1.2);
        Assert.Equal(MediationDevPanel.NoVideoNotice, Panel.Notice);

        Advance(5); // past the video's length: nothing is granted later, and the notice has gone
        Assert.Equal(0, Panel.Rewards);
        // The early close is also stored in the preferences as one cancelled video.
        Assert.Equal(1, Preferences.GetInt(MediationAdsProvider.CanceledVideoKey));
        Assert.Equal("", Panel.Notice);
    }

    [Fact]
    public void Without_a_video_the_dev_button_shows_the_no_video_notice_at_once()
    {
        UseSettings(new DesktopMediationSettings { InitDelaySeconds = 0.1, LoadDelaySeconds = 0.5, FillRate = 0 });
        MediationOverlay overlay = Start();
        // Passes the 0.1 second start and the 0.5 second load, so a load has already come back
        // without an ad.
        Advance(1);

        Tap(Panel.RewardedButton);
        Advance(0.1);

        Assert.False(overlay.RewardedShown);
        Assert.Equal(MediationDevPanel.NoVideoNotice, Panel.Notice);
    }

    [Fact]
    public void The_interstitial_overlay_blocks_what_lies_under_it_and_closes_with_its_button()
    {
        MediationOverlay overlay = Start();
        AdvanceUntil(() => LUMEX.IsInterstitialReady("level"), 2);
        int closes = 0, clicks = 0, devTaps = 0;
        LUMEX.InterstitialCloseEvent += () => closes++;
        LUMEX.InterstitialClickEvent += () => clicks++;
        // Would count a tap that got through the overlay, and so proves that the button underneath
        // stays out of reach.
        Panel.RewardedButton.OnClick.AddListener(() => devTaps++);

        LUMEX.ShowInterstitial("level");
        Assert.True(overlay.InterstitialShown);
        Tap(Panel.RewardedButton); // covered by the overlay
        Tap(overlay.InterstitialAdButton);
        Settle();
        Tap(overlay.InterstitialCloseButton);
        Settle();

        Assert.Equal((0, 1, 1), (devTaps, clicks, closes));
        Assert.False(overlay.InterstitialShown);
    }

    [Fact]
    public void The_banner_is_a_strip_along_the_bottom_of_the_screen()
    {
        MediationOverlay overlay = Start();
        LUMEX.ShowBanner();
        AdvanceUntil(() => overlay.BannerShown, 2);

        var corners = new Vector3[4];
        overlay.BannerButton.GetComponent<RectTransform>()!.GetWorldCorners(corners);

        // Corner 0 is the bottom left and corner 2 the top right, so the strip starts at the
        // origin, spans the screen and is as high as the upper corner's Y. One decimal of
        // precision allows for rounding in the layout.
        Assert.Equal(0f, corners[0].X, 1);
        Assert.Equal(0f, corners[0].Y, 1);
        Assert.Equal(Screen.Width, corners[2].X, 1);
        Assert.Equal(MediationOverlay.BannerHeight, corners[2].Y, 1);
    }
}
