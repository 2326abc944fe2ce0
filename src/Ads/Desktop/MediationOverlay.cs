/*
 * Builds three ad surfaces once in Awake, all hidden, and afterwards only switches them on or off
 * and updates their contents. IMediationPresenter calls open and close them. Presses travel the
 * other way, from the button listeners to the bound DesktopMediationSdk, and no listener hides a
 * panel itself. While the rewarded panel is active, Update reads the earned flag and the seconds
 * left from the SDK through Refresh, so the overlay keeps no clock of its own. Bind has to come
 * before ShowRewarded if the countdown is to be filled in at once.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.UI;

namespace Crumbleworks.Ads.Desktop;

/// <summary>
/// Draws the mediation stand-in's ads with the engine's UI, on a canvas above everything else: an
/// interstitial is a full-screen panel with a close button, a rewarded video a full-screen countdown
/// (closing it before the end cancels it), the banner a strip along the bottom of the screen.
/// </summary>
public sealed class MediationOverlay : Component, IMediationPresenter
{
    public const int SortingOrder = 30000;
    public const float BannerHeight = 170f;

    static readonly Color Backdrop = new(0.05f, 0.06f, 0.09f, 1f);
    static readonly Color InterstitialCard = new(0.16f, 0.42f, 0.86f, 1f);
    static readonly Color RewardedCard = new(0.49f, 0.23f, 0.78f, 1f);
    static readonly Color CloseColor = new(0.9f, 0.9f, 0.92f, 1f);
    static readonly Color DoneColor = new(0.2f, 0.72f, 0.35f, 1f);
    static readonly Color BarBack = new(1f, 1f, 1f, 0.2f);
    static readonly Color BarFill = new(1f, 0.8f, 0.2f, 1f);
    static readonly Color BannerColor = new(0.12f, 0.12f, 0.14f, 1f);
    static readonly Color BannerAccent = new(0.96f, 0.55f, 0.13f, 1f);
    static readonly Color White = Color.White;
    static readonly Color Dark = new(0.1f, 0.1f, 0.12f, 1f);

    /// <summary>
    /// Null until Bind, and presses and refreshes do nothing until then. The listeners read this
    /// field at the moment of the press, so binding after Build works and a later Bind redirects
    /// the buttons too.
    /// </summary>
    DesktopMediationSdk? sdk;
    Canvas canvas = null!;
    GameObject interstitialPanel = null!;
    TextLabel interstitialPlacement = null!;
    GameObject rewardedPanel = null!;
    TextLabel countdown = null!;
    TextLabel rewardedCaption = null!;
    TextLabel rewardedClose = null!;
    Image rewardedCloseImage = null!;
    Image progress = null!;
    GameObject bannerStrip = null!;
    /// <summary>
    /// Full length of the current video, used only to turn the seconds left into a share of the
    /// bar.
    /// </summary>
    double rewardedSeconds;
    /// <summary>
    /// The whole second last written to the countdown, or -1 when the current video has none
    /// written yet.
    /// </summary>
    int shownSeconds = -1;
    /// <summary>
    /// True once the end state has been drawn for the current video, so Refresh writes those texts
    /// a single time.
    /// </summary>
    bool shownEarned;
    /// <summary>
    /// Reused for each countdown change, so formatting the number needs no new string. Eight
    /// characters hold up to 99,999,999, while DesktopMediationSettings.FromParameters accepts 3600
    /// seconds at most.
    /// </summary>
    readonly char[] digits = new char[8];

    public Canvas Canvas => canvas;
    public Button InterstitialCloseButton { get; private set; } = null!;
    public Button InterstitialAdButton { get; private set; } = null!;
    public Button RewardedCloseButton { get; private set; } = null!;
    public Button BannerButton { get; private set; } = null!;
    public bool InterstitialShown => interstitialPanel.ActiveSelf;
    public bool RewardedShown => rewardedPanel.ActiveSelf;
    public bool BannerShown => bannerStrip.ActiveSelf;
    public string CountdownText => countdown.Text;
    public string RewardedCaption => rewardedCaption.Text;

    protected override void Awake() => Build();

    public void Bind(DesktopMediationSdk mediation) => sdk = mediation;

    void Build()
    {
        // Adds an event system only when none is current, so one that already exists stays in
        // charge of input.
        if (UiEventSystem.Current is null)
        {
            var events = new GameObject("EventSystem");
            events.Transform.SetParent(Transform, false);
            events.AddComponent<UiEventSystem>();
        }
        var canvasObject = new GameObject("MediationCanvas");
        canvasObject.Transform.SetParent(Transform, false);
        canvasObject.AddComponent<RectTransform>();
        canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        // Like the game's screens: the whole design stays on screen, so the banner is as tall as the room
        // the game leaves for it in any window shape.
        canvas.ScaleMode = CanvasScaleMode.Expand;
        Sprite rounded = UiShapes.RoundedRectangle(40);

        // Interstitial: a full-screen blocker, a card that is the ad itself, a close button.
        Image blocker = FullScreen("Interstitial", Backdrop);
        interstitialPanel = blocker.GameObject;
        InterstitialAdButton = UiFactory.CreateButton("Ad", interstitialPanel.Transform, new Vector2(900, 1250), InterstitialCard, rounded);
        Sliced(InterstitialAdButton);
        InterstitialAdButton.OnClick.AddListener(() => sdk?.ClickInterstitial());
        Label("Title", InterstitialAdButton.Transform, "Advertisement", 84f, White, new Vector2(0, 420));
        Label("Body", InterstitialAdButton.Transform, "Desktop interstitial\nTap the card to visit", 52f, White, new Vector2(0, 40));
        interstitialPlacement = Label("Placement", InterstitialAdButton.Transform, "", 40f, new Color(1, 1, 1, 0.7f), new Vector2(0, -420));
        InterstitialCloseButton = CloseButton(interstitialPanel.Transform, "X", CloseColor, out _, out _);
        InterstitialCloseButton.OnClick.AddListener(() => sdk?.CloseInterstitial());
        interstitialPanel.SetActive(false);

        // Rewarded: a countdown and a bar; the close button cancels until the reward is earned.
        rewardedPanel = FullScreen("Rewarded", Backdrop).GameObject;
        Image card = UiFactory.CreateImage("Card", rewardedPanel.Transform, new Vector2(900, 1250), RewardedCard, rounded);
        card.Type = ImageType.Sliced;
        // Unlike the interstitial's card, this one is not a button: a rewarded video reports only
        // its close button to the SDK.
        card.RaycastTarget = false;
        Label("Title", card.Transform, "Rewarded video", 84f, White, new Vector2(0, 420));
        countdown = Label("Countdown", card.Transform, "", 300f, White, new Vector2(0, 60));
        rewardedCaption = Label("Caption", card.Transform, "", 52f, White, new Vector2(0, -230));
        Image barBack = UiFactory.CreateImage("BarBack", card.Transform, new Vector2(720, 44), BarBack);
        barBack.RaycastTarget = false;
        barBack.RectTransform.AnchoredPosition = new Vector2(0, -360);
        // Has the size and position of the track behind it, so a FillAmount of 0.36 covers 36
        // percent of the track.
        progress = UiFactory.CreateImage("Bar", card.Transform, new Vector2(720, 44), BarFill);
        progress.RaycastTarget = false;
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Horizontal;
        progress.FillAmount = 0f;
        progress.RectTransform.AnchoredPosition = new Vector2(0, -360);
        // The label and image are kept here, while the interstitial discards them, because Refresh
        // turns this button from "X" into a green "OK" when the reward is earned.
        RewardedCloseButton = CloseButton(rewardedPanel.Transform, "X", CloseColor, out rewardedClose, out rewardedCloseImage);
        RewardedCloseButton.OnClick.AddListener(() => sdk?.CloseRewarded());
        rewardedPanel.SetActive(false);

        // Banner: a strip along the bottom edge, the whole strip is the ad.
        BannerButton = UiFactory.CreateButton("Banner", canvas.Transform, new Vector2(0, BannerHeight), BannerColor);
        // The anchors run from the left to the right end of the bottom edge, so a width of 0 means
        // exactly as wide as the parent. The pivot on that edge lets the strip grow upward by
        // BannerHeight.
        BannerButton.GetComponent<RectTransform>()!.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, BannerHeight));
        BannerButton.OnClick.AddListener(() => sdk?.ClickBanner());
        Image accent = UiFactory.CreateImage("Accent", BannerButton.Transform, new Vector2(0, 8), BannerAccent);
        accent.RaycastTarget = false;
        accent.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 8));
        TextLabel bannerText = UiFactory.CreateLabel("Text", BannerButton.Transform, "Desktop banner ad  ·  tap to visit", 48f, White);
        bannerText.WrapText = false;
        bannerStrip = BannerButton.GameObject;
        bannerStrip.SetActive(false);
    }

    Image FullScreen(string name, Color color)
    {
        Image image = UiFactory.CreateImage(name, canvas.Transform, Vector2.Zero, color);
        image.RectTransform.Stretch();
        return image;
    }

    /// <summary>
    /// Slicing keeps the corners of the rounded sprite from stretching with the button. The cast
    /// requires the button's target graphic to be an Image.
    /// </summary>
    static void Sliced(Button button) => ((Image)button.TargetGraphic!).Type = ImageType.Sliced;

    static TextLabel Label(string name, Transform parent, string text, float size, Color color, Vector2 position)
    {
        // The height follows the font size to leave room for two lines: the interstitial's body
        // text, at size 52, gets about 135 units.
        RectTransform rt = UiFactory.CreateRect(name, parent, new Vector2(860, size * 2.6f), position);
        TextLabel label = rt.GameObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAlignment.MiddleCenter;
        label.RaycastTarget = false;
        return label;
    }

    static Button CloseButton(Transform parent, string text, Color color, out TextLabel label, out Image image)
    {
        // A corner radius of 75 on a 150 unit square makes the button a circle.
        Button button = UiFactory.CreateButton("Close", parent, new Vector2(150, 150), color, UiShapes.RoundedRectangle(75));
        Sliced(button);
        RectTransform rt = button.GetComponent<RectTransform>()!;
        rt.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -60), new Vector2(150, 150));
        label = UiFactory.CreateLabel("Label", button.Transform, text, 72f, Dark);
        label.WrapText = false;
        image = (Image)button.TargetGraphic!;
        return button;
    }

    // ---- presenter ----

    public void ShowInterstitial(string placement)
    {
        // An empty placement blanks the line, which also removes the text of the previous
        // interstitial.
        interstitialPlacement.Text = placement.Length > 0 ? "placement: " + placement : "";
        interstitialPanel.SetActive(true);
    }

    public void HideInterstitial() => interstitialPanel.SetActive(false);

    /// <summary>
    /// Resets what the last video left behind before the panel appears. With shownEarned still
    /// true, for example, Refresh would skip the end state of the new video. Refresh comes last so
    /// that the panel opens with its count already written.
    /// </summary>
    public void ShowRewarded(string placement, double seconds)
    {
        rewardedSeconds = seconds;
        shownSeconds = -1;
        shownEarned = false;
        rewardedCaption.Text = "Watch to the end for your reward";
        rewardedClose.Text = "X";
        rewardedCloseImage.Color = CloseColor;
        progress.FillAmount = 0f;
        rewardedPanel.SetActive(true);
        Refresh();
    }

    /// <summary>
    /// Carries no data of its own: Refresh asks the SDK for the earned flag, so the end state is
    /// drawn here if that flag is already set, and otherwise in a later Update.
    /// </summary>
    public void RewardEarned() => Refresh();

    public void HideRewarded() => rewardedPanel.SetActive(false);

    public void ShowBanner() => bannerStrip.SetActive(true);

    public void HideBanner() => bannerStrip.SetActive(false);

    protected override void Update()
    {
        if (rewardedPanel.ActiveSelf) Refresh();
    }

    // Runs every frame while a video plays: texts change only when the whole second does.
    void Refresh()
    {
        if (sdk is null) return;
        bool earned = sdk.RewardedEarned;
        double left = sdk.RewardedSecondsLeft;
        // With 3.2 of 5 seconds left the bar stands at 1 - 0.64 = 0.36. An earned reward fills it
        // whatever time is left, and a length of zero or less counts as full, which avoids
        // dividing by zero.
        progress.FillAmount = earned || rewardedSeconds <= 0 ? 1f : (float)(1.0 - left / rewardedSeconds);
        if (earned)
        {
            if (shownEarned) return;
            shownEarned = true;
            countdown.Text = "\u2713";
            rewardedCaption.Text = "Reward earned!";
            rewardedClose.Text = "OK";
            rewardedCloseImage.Color = DoneColor;
            return;
        }
        // Rounding up shows 4 for 3.2 seconds left, so a 5 second video opens on 5 and reaches 0
        // only when no time is left.
        int whole = (int)Math.Ceiling(left);
        if (whole == shownSeconds) return;
        shownSeconds = whole;
        if (whole.TryFormat(digits, out int written)) countdown.SetText(digits.AsSpan(0, written));
    }
}
