/*
 * Creates the level scene's ad objects under one root: the manager, a canvas with the countdown,
 * and the brake. The brake comes last because its two fields are filled from the finished display:
 * the whole countdown rectangle and the label that shows the number. Nothing is returned, so those
 * fields and the scene hierarchy are the only links left behind.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Ads;
using Crumbleworks.Game.UI;

namespace Crumbleworks.Game.Scenes;

/// <summary>The level scene's ad pieces: the ad manager, the tap brake and its countdown display.</summary>
public static class AdsSceneParts
{
    /// <summary>Above the game's interface, below full-screen ads.</summary>
    public const int CountdownSortOrder = 900;

    public static void Build(Transform root)
    {
        var ads = new GameObject("AddsManager");
        ads.Transform.SetParent(root);
        ads.AddComponent<AddsManager>();

        Canvas canvas = GameCanvas.Create("InterstitialCountdown", CountdownSortOrder);
        canvas.Transform.SetParent(root);
        RectTransform timer = UiFactory.CreateRect("Timer", canvas.Transform, new Vector2(420, 420), new Vector2(0, 180));
        Image disc = UiFactory.CreateImage("Disc", timer.Transform, new Vector2(420, 420), new Color(0.08f, 0.1f, 0.16f, 0.82f), UiShapes.RoundedRectangle(120));
        // The disc and both labels ignore raycasts, so the countdown does not catch touches aimed
        // at what lies beneath it.
        disc.RaycastTarget = false;
        TextLabel caption = UiFactory.CreateLabel("Caption", timer.Transform, "AD IN", 54, new Color(1f, 0.84f, 0.3f, 1f));
        caption.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 120);
        caption.RaycastTarget = false;
        TextLabel count = UiFactory.CreateLabel("Count", timer.Transform, "3", 220, Color.White);
        count.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -20);
        count.RaycastTarget = false;

        var brakeObject = new GameObject("InterAddBrake");
        brakeObject.Transform.SetParent(root);
        InterAddBrake brake = brakeObject.AddComponent<InterAddBrake>();
        // The rectangle is the parent of disc, caption and number, so switching this one object
        // affects all three.
        brake.timer = timer.GameObject;
        brake.timerText = count;
    }
}
