/*
 * Builds the start screen on three canvases whose sort orders put the menu at the bottom, floating
 * texts above it and the loading cover on top. Build runs the steps in order: the coin counter
 * comes before the coin flights because it returns the point they aim at. Coins and notices are
 * registered in the shared pools as factories under a name, and the components that use them are
 * given that same name. The other links are references set on the components right after they are
 * added.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.Pooling;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.UI;
using Orvik.SceneFaders;

namespace Crumbleworks.Game.Scenes;

/// <summary>
/// The start scene's screen: the pointer's event system, the menu canvas with the coin counter, the coin
/// flights and the pop-up message, the floating texts above it, and the loading cover on top of all.
/// Sizes are in units of the 1080 × 1920 reference screen.
/// </summary>
public static class StartSceneUi
{
    public const int MenuOrder = 10;
    public const int FloatingTextOrder = 20;
    public const int FaderOrder = 100;

    /// <summary>
    /// Both names serve as pool key and object name; registration and consumer must use the same
    /// constant.
    /// </summary>
    public const string CoinTemplate = "Coin";
    public const string NoticeTemplate = "Notice";

    public static readonly Color CoverColor = new(0.11f, 0.13f, 0.18f, 1f);
    static readonly Color PanelColor = new(0.08f, 0.10f, 0.14f, 0.62f);
    static readonly Color IncomeColor = new(1f, 0.86f, 0.32f, 1f);
    static readonly Color NoticeColor = new(1f, 0.97f, 0.9f, 1f);

    /// <summary>Builds the screen under the menu; the menu's root becomes the menu canvas.</summary>
    public static void Build(MenuUI menu)
    {
        ArgumentNullException.ThrowIfNull(menu);
        new GameObject("EventSystem").AddComponent<UiEventSystem>();

        Canvas menuCanvas = GameCanvas.Create("Menu canvas", MenuOrder);
        // Replaces the holder that StartSceneBuilder assigned beforehand, so this has to run after
        // that assignment to take effect.
        menu.uiHolder = menuCanvas.GameObject;
        Transform coinTarget = BuildCoinCounter(menuCanvas.Transform);
        BuildCoinFlights(menuCanvas, coinTarget);
        BuildPopUpText(menuCanvas.Transform);

        BuildFloatingTexts();
        BuildFader();
    }

    /// <summary>A pill at the top right: the balance, then the coin; returns the point the coins fly to.</summary>
    static Transform BuildCoinCounter(Transform canvas)
    {
        Image panel = UiFactory.CreateImage("Coins", canvas, new Vector2(380f, 116f), PanelColor, UiShapes.RoundedRectangle(40));
        // Sliced drawing keeps the rounded corners in shape when the sprite is stretched to 380 by
        // 116.
        panel.Type = ImageType.Sliced;
        panel.RaycastTarget = false;
        // Anchors and pivot all sit at the top right corner, so the offset is measured from there:
        // the panel spans 40 to 420 units from the right edge and 56 to 172 from the top.
        panel.RectTransform.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(-40f, -56f), new Vector2(380f, 116f));

        // Starts with a formatted zero, so the counter is not blank before CoinsUI first writes to
        // it.
        TextLabel label = UiFactory.CreateLabel("Coins text", panel.Transform, CoinsUI.Format(0), 66f, Color.White);
        label.WrapText = false;
        label.Alignment = TextAlignment.MiddleRight;
        label.RectTransform.Stretch(left: 28f, right: 30f);
        panel.GameObject.AddComponent<CoinsUI>().coinsText = label;

        // Where the coin glyph ends up: the text is right-aligned, so the icon keeps its place.
        RectTransform target = UiFactory.CreateRect("Coin target", panel.Transform, new Vector2(66f, 66f));
        // The centre lies 63 units in from the right edge: the label's 30 margin plus half of the
        // 66-unit glyph. Changing the label's margin or font size means changing this too, or
        // coins land beside the icon.
        target.Set(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f), new Vector2(-30f - 33f, 0f), new Vector2(66f, 66f));
        return target.Transform;
    }

    static void BuildCoinFlights(Canvas canvas, Transform target)
    {
        // The factory holds on to this canvas, so the coins it makes go under the canvas of the
        // Build call that registered it.
        Pools.RegisterTemplate(CoinTemplate, () =>
        {
            Image coin = UiFactory.CreateImage(CoinTemplate, canvas.Transform, new Vector2(72f, 72f), Color.White, CoinIcon.Sprite);
            coin.RaycastTarget = false;
            return coin.GameObject;
        });
        CoinsAnimator coins = canvas.GameObject.AddComponent<CoinsAnimator>();
        coins.target = target;
        coins.coinTemplate = CoinTemplate;
        coins.radius = 160f;
        coins.popUpTime = 0.3f;
        coins.moveDelay = 0.05f;
        coins.worldToScreen = WorldToScreen;
    }

    /// <summary>
    /// The main camera is looked up on every call, so one created by a later scene is picked up.
    /// With no camera the point is returned unchanged, which treats it as screen coordinates
    /// already.
    /// </summary>
    static Vector3 WorldToScreen(Vector3 world) =>
        Engine.Rendering.Camera.Main is { } camera ? camera.WorldToScreenPoint(world) : world;

    static void BuildPopUpText(Transform canvas)
    {
        RectTransform holder = UiFactory.CreateRect("Pop-up text", canvas, new Vector2(700f, 120f));
        // Empty at first, so nothing shows until a message is set.
        TextLabel text = UiFactory.CreateLabel("Text", holder.Transform, "", 56f, NoticeColor);
        text.WrapText = false;
        PopUpTextController popUp = holder.GameObject.AddComponent<PopUpTextController>();
        popUp.popUpText = text;
        popUp.moveOffset = new Vector3(0f, 80f, 0f);
    }

    static void BuildFloatingTexts()
    {
        Canvas canvas = GameCanvas.Create("Floating texts", FloatingTextOrder);
        RectTransform incomes = UiFactory.CreateRect("Income labels", canvas.Transform);
        incomes.Stretch();
        AddTextPool pool = incomes.GameObject.AddComponent<AddTextPool>();
        // This pool takes its factory directly and wants the AddText itself, while the notices
        // below go through the named pools, which take a GameObject.
        pool.template = () => AddText.Create("Income", new Vector2(520f, 100f), 64f, IncomeColor);

        RectTransform notices = UiFactory.CreateRect("Notices", canvas.Transform);
        notices.Stretch();
        Pools.RegisterTemplate(NoticeTemplate, () => AddText.Create(NoticeTemplate, new Vector2(900f, 120f), 72f, NoticeColor).GameObject);

        AddTextController texts = canvas.GameObject.AddComponent<AddTextController>();
        texts.textPool = pool;
        // A template name for the pools, not wording to display; it must match the registration
        // above.
        texts.specialText = NoticeTemplate;
        texts.specialTextParent = notices.Transform;
    }

    static void BuildFader()
    {
        Canvas canvas = GameCanvas.Create("Scene fader", FaderOrder);
        canvas.GameObject.AddComponent<CanvasGroup>();

        RectTransform cover = UiFactory.CreateRect("Black screen", canvas.Transform);
        cover.Stretch();
        Image image = cover.GameObject.AddComponent<Image>();
        image.Color = CoverColor;

        RectTransform textGroup = UiFactory.CreateRect("Loading text", cover.Transform, new Vector2(600f, 120f));
        // Anchored to the middle of the bottom edge with its centre 260 units up, so the caption
        // keeps its distance from the bottom on taller screens.
        textGroup.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f), new Vector2(0f, 260f), new Vector2(600f, 120f));
        // A group of its own lets the caption's opacity change apart from the cover image.
        CanvasGroup textCanvas = textGroup.GameObject.AddComponent<CanvasGroup>();
        TextLabel loading = UiFactory.CreateLabel("Text", textGroup.Transform, "Loading", 60f, new Color(0.86f, 0.89f, 0.95f, 1f));
        loading.WrapText = false;
        loading.Alignment = TextAlignment.MiddleLeft;
        // Left-aligned from a fixed start, so the caption does not shift as the dots come and go.
        loading.RectTransform.Stretch(left: 200f);

        FaderBlackScreenAnimation animation = cover.GameObject.AddComponent<FaderBlackScreenAnimation>();
        animation.fadeImage = image;
        animation.loadingTextCanvas = textCanvas;
        animation.loadingText = loading;

        // Sits on the canvas rather than on the cover, so switching the cover off leaves the
        // controller active and able to switch it on again.
        SceneFaderContoller controller = canvas.GameObject.AddComponent<SceneFaderContoller>();
        controller.androidFader = cover.GameObject;
    }
}
