/*
 * Exercises three reward panels through their own methods and reads the coins, hall records,
 * notices and event answers that result. Panel builds any of them with awakening deferred, so that
 * the references set by the wire callback are there before the component starts; HallPanel, Gift
 * and Vip supply that wiring. InstantVideo is the video button the panels get, and it reports a
 * watched video as soon as it is clicked. Coins live in the shared save data, and animations are
 * passed by running frames for a given number of seconds.
 */
using Crumbleworks.Engine;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Tests.Support;
using Crumbleworks.Game.UI.Buttons;
using Crumbleworks.Game.UI.Panels;

namespace Crumbleworks.Game.Tests.UI;

/// <summary>The locked-hall, gift and gold-truck panels, with a video button whose video is always watched.</summary>
public class RewardPanelTests : GameTestBase
{
    const double Frame = 1.0 / 60.0;
    readonly List<string> notices = new();
    /// <summary>
    /// Held in a field so that Dispose takes off the same delegate that was added; the events are
    /// static and would otherwise keep calling into a finished test.
    /// </summary>
    readonly Action<string> notice;
    readonly List<bool> vipAnswers = new();
    readonly Action<bool> vipAnswer;

    public RewardPanelTests()
    {
        AddSaveSystem();
        notice = notices.Add;
        ScreenNotice.Shown += notice;
        vipAnswer = vipAnswers.Add;
        GameEvents.OnIsGetVipTruck += vipAnswer;
        Host.Step();
    }

    public override void Dispose()
    {
        ScreenNotice.Shown -= notice;
        GameEvents.OnIsGetVipTruck -= vipAnswer;
        base.Dispose();
    }

    sealed class InstantVideo : RVButton
    {
        /// <summary>
        /// Goes through the ordinary click handler, so the base class's handling of a press still
        /// runs; just the request for a video is replaced by an immediate success.
        /// </summary>
        public void Watch() => OnButtonClick();
        protected override void TryGetReward() => IsWasShowed();
    }

    static int Coins
    {
        get => SLS.Data.Game.Coins.Value;
        set => SLS.Data.Game.Coins.Value = value;
    }

    /// <summary>
    /// Rounds rather than truncates: seconds / Frame can fall just under a whole number, and a cast
    /// would then lose a frame.
    /// </summary>
    void Run(double seconds) => Host.StepFrames((int)Math.Round(seconds / Frame), Frame);

    static InstantVideo Video(GameObject on)
    {
        InstantVideo v = on.AddComponent<InstantVideo>();
        v.button = on.AddComponent<Button>();
        return v;
    }

    /// <summary>A panel with a video button, wired by <paramref name="wire"/> before anything starts.</summary>
    T Panel<T>(out InstantVideo video, Action<T, InstantVideo> wire) where T : Component, new()
    {
        T panel;
        using (Host.DeferAwake())
        {
            panel = new GameObject(typeof(T).Name).AddComponent<T>();
            video = Video(new GameObject("Video"));
            wire(panel, video);
        }
        // The first frame runs after the wiring, so tests receive a panel that has started.
        Host.Step();
        return panel;
    }

    /// <summary>
    /// The button arrives as the lambda's own parameter v because a lambda cannot capture the out
    /// parameter.
    /// </summary>
    ClosePagePanel HallPanel(out InstantVideo video) => Panel<ClosePagePanel>(out video, (panel, v) =>
    {
        panel.rvButton = v;
        panel.buyButton = new GameObject("Buy").AddComponent<Button>();
        panel.rvSawStatus = new GameObject("Status").AddComponent<TextLabel>();
        panel.modelNameText = new GameObject("Name").AddComponent<TextLabel>();
        panel.workSpaceCostText = new GameObject("Cost").AddComponent<TextLabel>();
        panel.activeSprite = new Sprite(new Engine.Rendering.Texture2D(1, 1));
        panel.inactiveSprite = new Sprite(new Engine.Rendering.Texture2D(1, 1));
        // Three marks, one for each video that Locked asks for.
        panel.activeImages = [.. Enumerable.Range(0, 3).Select(i => new GameObject("Mark " + i).AddComponent<Image>())];
    });

    /// <summary>
    /// A closed hall that three videos open; every one gets index 1, so a test with two halls must
    /// change one.
    /// </summary>
    static WorkSpaceData Locked(int cost, int videosSeen = 0) =>
        new() { Index = 1, Cost = cost, IsOpen = false, RVSaw = videosSeen, RVToOpen = 3 };

    /// <summary>
    /// One coin short and the exact price are the two sides of the limit: 179 buys nothing, 180
    /// leaves 0.
    /// </summary>
    [Theory]
    [InlineData(179, false)]
    [InlineData(180, true)]
    public void Buying_a_hall_pays_exactly_its_price_and_opens_it_or_floats_no_money_and_changes_nothing(int coins, bool opens)
    {
        ClosePagePanel panel = HallPanel(out _);
        int opened = 0;
        panel.OnWorkSpaceOpened += () => opened++;
        WorkSpaceData hall = Locked(180);
        Coins = coins;
        panel.Show(hall, null, "Town Hall", canOpen: true);
        // A second covers the show animation before the buttons and texts are read.
        Run(1.0);
        Assert.True(panel.buyButton!.GameObject.ActiveSelf);
        Assert.Equal("180<sprite=0>", panel.workSpaceCostText!.Text);

        panel.Buy();
        Assert.Equal(opens ? 0 : coins, Coins);
        Assert.Equal(opens, hall.IsOpen);
        Assert.Equal(opens ? 1 : 0, opened);
        Assert.Equal(!opens, panel.isShowed);
        Assert.Equal(opens ? [] : [ClosePagePanel.NoMoneyText], notices);
    }

    [Fact]
    public void The_buy_button_shows_only_once_the_hall_before_is_built()
    {
        ClosePagePanel panel = HallPanel(out _);
        panel.Show(Locked(180), null, "Town Hall", canOpen: false);
        Run(1.0);
        Assert.False(panel.buyButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void With_two_of_three_videos_seen_one_more_opens_the_hall_and_the_record_keeps_three()
    {
        ClosePagePanel panel = HallPanel(out InstantVideo video);
        int opened = 0;
        panel.OnWorkSpaceOpened += () => opened++;
        WorkSpaceData hall = Locked(180, videosSeen: 2);
        // canOpen is false here, which hides the buy button; the videos open the hall regardless.
        panel.Show(hall, null, "Town Hall", canOpen: false);
        Run(1.0);
        Assert.Equal("2/3", panel.rvSawStatus!.Text);
        // Marks fill from the first: two seen of three gives active, active, inactive.
        Assert.Equal([panel.activeSprite, panel.activeSprite, panel.inactiveSprite], panel.activeImages.Select(i => i.Sprite));

        video.Watch();
        Assert.True(hall.IsOpen);
        Assert.Equal(3, hall.RVSaw);
        Assert.Equal(1, opened);
    }

    [Fact]
    public void A_first_video_is_counted_and_marked_but_opens_nothing()
    {
        ClosePagePanel panel = HallPanel(out InstantVideo video);
        WorkSpaceData hall = Locked(180);
        panel.Show(hall, null, "Town Hall", canOpen: false);
        Run(1.0);

        video.Watch();
        Assert.False(hall.IsOpen);
        Assert.Equal(1, hall.RVSaw);
        Assert.Equal("1/3", panel.rvSawStatus!.Text);
        Assert.Same(panel.activeSprite, panel.activeImages[0].Sprite);
        Assert.Same(panel.inactiveSprite, panel.activeImages[1].Sprite);
    }

    [Fact]
    public void Showing_another_hall_while_shown_swaps_its_data_behind_the_curtain()
    {
        ClosePagePanel panel = HallPanel(out _);
        panel.hidePanel = new GameObject("Curtain").Transform;
        Transform element = new GameObject("Element").Transform;
        panel.elements.Add(element);
        panel.Show(Locked(180), null, "Town Hall", canOpen: true);
        Run(1.0);
        Assert.Equal("Town Hall", panel.modelNameText!.Text);
        Assert.Equal(1f, element.LocalScale.X, 3);

        WorkSpaceData next = Locked(900, videosSeen: 1);
        next.Index = 2;
        panel.Show(next, null, "Clock Tower", canOpen: false);
        Assert.True(panel.isShowed);
        // Early in the swap: the element would have dropped from full size here if the show
        // animation had restarted, and the curtain is already part way out.
        Run(0.1);
        Assert.Equal(1f, element.LocalScale.X, 3);   // the show animation does not run again
        Assert.True(panel.hidePanel.LocalScale.Y > 0.05f, "the curtain covers the content while it changes");
        // The curtain has drawn back after this second, which is why its scale is 0 again below.
        Run(1.0);
        Assert.Equal("Clock Tower", panel.modelNameText.Text);
        Assert.Equal("900<sprite=0>", panel.workSpaceCostText!.Text);
        Assert.Equal("1/3", panel.rvSawStatus!.Text);
        Assert.Same(next, panel.currentWorkSpaceData);
        Assert.Equal(0f, panel.hidePanel.LocalScale.Y, 3);
    }

    GiftPanel Gift(out InstantVideo video) => Panel<GiftPanel>(out video, (panel, v) =>
    {
        panel.rvButton = v;
        panel.claimButton = new GameObject("Claim").AddComponent<Button>();
        panel.coinsSendText = new GameObject("Amount").AddComponent<TextLabel>();
        panel.canvas = UiFactory.CreateCanvas("Gift canvas");
        panel.background = UiFactory.CreateImage("Backdrop", panel.canvas.Transform, new System.Numerics.Vector2(10f), Engine.Rendering.Color.Black);
    });

    [Fact]
    public void A_gift_of_150_claimed_grants_150()
    {
        GiftPanel panel = Gift(out _);
        // Starting from 5 tells adding from overwriting: 5 + 150 = 155.
        Coins = 5;
        panel.Show(150);
        Assert.Equal("150<sprite=0>", panel.coinsSendText!.Text);
        Assert.True(panel.canvas!.Enabled);
        panel.Claim();
        Run(1.0);
        Assert.Equal(155, Coins);
        Assert.False(panel.isShowed);
        Assert.False(panel.canvas.Enabled, "the canvas goes off once the backdrop has faded");
    }

    [Fact]
    public void A_gift_of_150_after_a_video_counts_up_to_450_and_grants_450()
    {
        GiftPanel panel = Gift(out InstantVideo video);
        Coins = 5;
        panel.Show(150);
        video.Watch();
        // Halfway through the count-up the balance is still 5, so the tripled gift (3 x 150 = 450)
        // is paid later than the moment the video is watched.
        Run(GiftPanel.CountUpTime / 2);
        Assert.Equal(5, Coins);
        Run(1.0);
        Assert.Equal("450<sprite=0>", panel.coinsSendText!.Text);
        Assert.Equal(455, Coins);
    }

    VipCargoPanel Vip(out InstantVideo video) => Panel<VipCargoPanel>(out video, (panel, v) =>
    {
        panel.rvButton = v;
        panel.lostButton = new GameObject("Decline").AddComponent<Button>();
    });

    [Fact]
    public void The_gold_truck_offer_opens_on_its_arrival_and_answers_once_for_a_video_or_a_decline()
    {
        VipCargoPanel panel = Vip(out InstantVideo video);
        // The event alone opens the panel; the test never calls a show method.
        GameEvents.SendVipTruckWaiting();
        Assert.True(panel.isShowed);
        video.Watch();
        Assert.Equal([true], vipAnswers);
        Assert.False(panel.rvButton!.button!.Interactable);
        // 0.5 s falls inside the one-second stay, and the total of 1.2 s falls beyond it.
        Run(0.5);
        Assert.True(panel.isShowed, "the panel stays a second for the confetti");
        Run(0.7);
        Assert.False(panel.isShowed);

        // A second offer reopens the same panel, and the answers grow by just one entry, false.
        GameEvents.SendVipTruckWaiting();
        panel.Decline();
        Assert.Equal([true, false], vipAnswers);
        Assert.False(panel.isShowed);
    }
}
