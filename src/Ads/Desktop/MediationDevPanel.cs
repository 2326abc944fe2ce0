/*
 * Builds a button and a timed notice under one persistent object, reached through Ensure. A press
 * goes to LUMEXHelper.ShowRewardedAd with two callbacks, one that counts a reward and one that
 * does not. Both end in ShowNotice, which sets a deadline, and Update hides the notice once that
 * has passed. Awake creates the objects that the other members read, so it has to run before them.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.UI;

namespace Crumbleworks.Ads.Desktop;

/// <summary>
/// A developer's button that asks the ad SDK for a rewarded video the way the game's buttons do, and a
/// notice that tells how the request ended: the reward, or "no video" (which is also what a cancelled
/// video shows). It sits just below the ad overlays, so a video covers it.
/// </summary>
public sealed class MediationDevPanel : Component
{
    public const string EnabledKey = "desktop_ads_dev_panel";
    public const string ObjectName = "MediationDevPanel";
    public const string Placement = "dev_panel";
    public const string RewardNotice = "Reward granted!";
    public const string NoVideoNotice = "No video available";
    const float NoticeSeconds = 2.5f;

    static MediationDevPanel? instance;

    TextLabel notice = null!;
    GameObject noticeObject = null!;
    float noticeUntil;

    public Button RewardedButton { get; private set; } = null!;
    public int Rewards { get; private set; }
    public string Notice => noticeObject.ActiveSelf ? notice.Text : "";

    /// <summary>The panel of the running game, made on first use; it survives scene changes.</summary>
    public static MediationDevPanel Ensure()
    {
        // The null test comes first, so the component's own conversion to bool is asked only of a
        // real reference. If either test fails, a new panel is built and takes over the field.
        if (instance is not null && instance) return instance;
        var go = new GameObject(ObjectName);
        DontDestroyOnLoad(go);
        instance = go.AddComponent<MediationDevPanel>();
        return instance;
    }

    protected override void Awake()
    {
        if (UiEventSystem.Current is null)
        {
            var events = new GameObject("EventSystem");
            events.Transform.SetParent(Transform, false);
            events.AddComponent<UiEventSystem>();
        }
        var canvasObject = new GameObject("DevCanvas");
        canvasObject.Transform.SetParent(Transform, false);
        canvasObject.AddComponent<RectTransform>();
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        // Works out to 29999, one below the overlay's canvas, which is what keeps an open ad drawn
        // over this button.
        canvas.SortingOrder = MediationOverlay.SortingOrder - 1;

        RewardedButton = UiFactory.CreateButton("RewardedDev", canvas.Transform, new Vector2(460, 130), new Color(0.49f, 0.23f, 0.78f, 0.92f), UiShapes.RoundedRectangle(36));
        ((Image)RewardedButton.TargetGraphic!).Type = ImageType.Sliced;
        // The three (0, 1) pairs tie the button to the top left corner; the offset then moves it
        // 30 units right and 40 down.
        RewardedButton.GetComponent<RectTransform>()!.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(30, -40), new Vector2(460, 130));
        TextLabel label = UiFactory.CreateLabel("Label", RewardedButton.Transform, "\u25B6 Rewarded (dev)", 44f, Color.White);
        label.WrapText = false;
        RewardedButton.OnClick.AddListener(RequestRewarded);

        Image back = UiFactory.CreateImage("Notice", canvas.Transform, new Vector2(760, 130), new Color(0f, 0f, 0f, 0.78f), UiShapes.RoundedRectangle(36));
        back.Type = ImageType.Sliced;
        // The notice takes no presses, so it does not block what lies under it during its time on
        // screen.
        back.RaycastTarget = false;
        back.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(760, 130));
        notice = UiFactory.CreateLabel("Text", back.Transform, "", 52f, Color.White);
        notice.WrapText = false;
        noticeObject = back.GameObject;
        noticeObject.SetActive(false);
    }

    void RequestRewarded() => LUMEXHelper.ShowRewardedAd(Placement, OnReward, OnNoVideo);

    void OnReward()
    {
        Rewards++;
        ShowNotice(RewardNotice);
    }

    void OnNoVideo() => ShowNotice(NoVideoNotice);

    void ShowNotice(string text)
    {
        notice.Text = text;
        noticeObject.SetActive(true);
        // A notice shown at 10.0 goes away in the first Update at or after 12.5. A second one in
        // between replaces the text and restarts the wait.
        noticeUntil = Time.RealtimeSinceStartup + NoticeSeconds;
    }

    protected override void Update()
    {
        if (noticeObject.ActiveSelf && Time.RealtimeSinceStartup >= noticeUntil) noticeObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // Clears the field only when it still holds this very object, so an older panel destroyed
        // late does not drop its successor.
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
