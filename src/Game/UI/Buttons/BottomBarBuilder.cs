/*
 * Assembles the screen's objects in code and hands each button or panel component the references
 * it works with. Build makes a canvas per group, each with a sort order, calls a private builder
 * for each control and stores the results in BottomBar and WorkSpaceUI. BuildIncomeButton is a
 * second step that needs the bar Build returned, because it attaches to the same canvas and takes
 * its place beside the merge button. The builders share small helpers for faces, pictures,
 * captions and feedback; the only static state that changes is the cached ring sprite.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Platform;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.Tweening;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.UI.Panels;

namespace Crumbleworks.Game.UI.Buttons;

/// <summary>
/// Builds the game screen's controls on the 1080 × 1920 design screen: the bottom bar (buy, merge, income,
/// sell), the golden-machine button above it, the hall arrows, the locked-hall panel and the notices.
/// </summary>
public static class BottomBarBuilder
{
    /// <summary>
    /// Sort orders rise from the bar to the notices. The arrows rank above the hall panel, whose
    /// background fills the screen, so that they are not buried under it.
    /// </summary>
    public const int BarSortOrder = 10;

    /// <summary>The button row's centre height: clear of the banner strip along the bottom of the screen.</summary>
    public const float ButtonRowY = 175f + BannerStripHeight;

    /// <summary>The ad banner's height in design units.</summary>
    const float BannerStripHeight = 170f;
    public const int HallPanelSortOrder = 20;
    public const int ArrowsSortOrder = 30;
    /// <summary>
    /// Shared by the VIP and gift panels, which have separate canvases.
    /// </summary>
    public const int VipPanelSortOrder = 40;
    public const int NoticeSortOrder = 50;

    static readonly Vector2 ButtonSize = new(240f, 270f);
    static readonly Vector4 Blue = Rgb(0x2F86DB), Violet = Rgb(0x8A55D4), Orange = Rgb(0xF08A24), Green = Rgb(0x34B45A), Badge = Rgb(0xFF5A3C);
    static readonly Color ActiveTint = Color.White, InactiveTint = new(0.48f, 0.48f, 0.52f, 1f);

    /// <summary>
    /// Builds the controls but the income button; give <see cref="BottomBar.workSpaceUI"/> to the scene
    /// controller. Build them before the scene controller, so they start first and hear the hall state it
    /// announces when it starts; then <see cref="BuildIncomeButton"/>.
    /// </summary>
    public static BottomBar Build(Transform parent, ButtonsTable table)
    {
        // Checked before the first canvas is made, so a null table leaves no half-built bar
        // behind.
        ArgumentNullException.ThrowIfNull(table);

        Canvas barCanvas = GameCanvas.Create("Bottom bar", BarSortOrder);
        barCanvas.Transform.SetParent(parent);
        // Sits on the bar canvas itself, which is why BuildIncomeButton can use the bar's
        // transform as its parent.
        BottomBar bar = barCanvas.GameObject.AddComponent<BottomBar>();

        Image strip = UiFactory.CreateImage("Bar", barCanvas.Transform, Vector2.Zero, C(new Vector4(0.08f, 0.1f, 0.15f, 0.78f)));
        // Anchored to both bottom corners, so the width follows the canvas and the zero adds
        // nothing to it; only the height, 330, is fixed.
        strip.RectTransform.Set(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 330f));

        // Button centres are 260 apart and faces 240 wide, leaving gaps of 20. The slot at 130,
        // between merge and sell, stays empty until BuildIncomeButton fills it.
        bar.addMachine = Priced<AddMachineButton>(barCanvas.Transform, "Buy machine", -390f, Blue, ButtonArt.AddMachine, "BUY", table.addMachine);
        bar.merge = Priced<MergeMachineButton>(barCanvas.Transform, "Merge machines", -130f, Violet, ButtonArt.Merge, "MERGE", table.merge);
        bar.sell = Sell(barCanvas.Transform, 390f);
        bar.goldMachine = Gold(barCanvas.Transform, table);

        Canvas panelCanvas = GameCanvas.Create("Hall panel", HallPanelSortOrder);
        panelCanvas.Transform.SetParent(parent);
        bar.hallPanel = HallPanel(panelCanvas, table.hallPanelPlacement);

        Canvas vipCanvas = GameCanvas.Create("VIP panel", VipPanelSortOrder);
        vipCanvas.Transform.SetParent(parent);
        bar.vipPanel = VipPanel(vipCanvas, table.vipPlacement);

        Canvas giftCanvas = GameCanvas.Create("Gift panel", VipPanelSortOrder);
        giftCanvas.Transform.SetParent(parent);
        bar.giftPanel = GiftPanel(giftCanvas, table.giftPlacement);

        Canvas arrowsCanvas = GameCanvas.Create("Hall arrows", ArrowsSortOrder);
        arrowsCanvas.Transform.SetParent(parent);
        bar.arrows = Arrows(arrowsCanvas.Transform);

        Canvas noticeCanvas = GameCanvas.Create("Notices", NoticeSortOrder);
        noticeCanvas.Transform.SetParent(parent);
        noticeCanvas.GameObject.AddComponent<NoticeBoard>();

        // Comes after the sell button and both panels, because it copies their references from the
        // bar.
        WorkSpaceUI ui = barCanvas.GameObject.AddComponent<WorkSpaceUI>();
        ui.sellButton = bar.sell;
        ui.closePagePanel = bar.hallPanel;
        ui.giftPanel = bar.giftPanel;
        bar.workSpaceUI = ui;
        return bar;
    }

    /// <summary>
    /// The income button, made after the scene controller: it announces the stored income bonus when it
    /// starts, and the controller and the sell button must be listening by then.
    /// </summary>
    public static UpgradeIncomeButton BuildIncomeButton(BottomBar bar, ButtonsTable table)
    {
        ArgumentNullException.ThrowIfNull(bar);
        ArgumentNullException.ThrowIfNull(table);
        // The new object joins the canvas as its last child and is moved beside the merge button
        // below, so the bar must already have its merge button.
        UpgradeIncomeButton income = Priced<UpgradeIncomeButton>(bar.Transform, "Upgrade income", 130f, Orange, ButtonArt.Income, "INCOME", table.income);
        // These settings exist only on the income button, so the shared Priced builder cannot fill
        // them from its data.
        income.costStep = table.incomeCostStep;
        income.costStepMultiplier = table.incomeCostStepMultiplier;
        income.incomeMultiplierPercent = table.incomeMultiplierPercent;
        // Drawn with its neighbours, not over the golden button and the panels' strip.
        income.Transform.SetSiblingIndex(bar.merge!.Transform.GetSiblingIndex() + 1);
        bar.income = income;
        return income;
    }

    static T Priced<T>(Transform parent, string name, float x, Vector4 colour, Sprite icon, string title, ButtonsTable.Priced data) where T : PriceAndRWButton, new()
    {
        Button button = Face(parent, name, x, ButtonRowY, ButtonSize, colour, out Image face);
        Transform root = button.Transform;
        Image iconImage = Picture(root, "Icon", icon, new Vector2(124f), new Vector2(0f, 58f));
        Caption(root, "Title", title, 32f, new Vector2(0f, -22f), C(new Vector4(1f, 1f, 1f, 0.92f)));
        Image pill = UiFactory.CreateImage("Price back", root, new Vector2(206f, 66f), C(new Vector4(0f, 0f, 0f, 0.38f)), UiShapes.RoundedRectangle(30));
        pill.Type = ImageType.Sliced;
        pill.RaycastTarget = false;
        pill.RectTransform.AnchoredPosition = new Vector2(0f, -88f);
        // Starts empty; the component receives this label as its cost text.
        TextLabel price = Caption(root, "Price", "", 46f, new Vector2(0f, -88f), Color.White);

        // The component's constructor has finished when AddComponent returns, so it cannot use the
        // fields assigned below; work that needs them belongs in Start or later.
        T b = button.GameObject.AddComponent<T>();
        b.button = button;
        b.costText = price;
        b.buttonName = data.placement;
        b.price = data.price;
        b.failText = data.failText;
        // Only the face and icon are handed over for recolouring; the title, price and pill are
        // left out.
        b.imagesToChangeColor = [face, iconImage];
        b.onActiveIconColor = ActiveTint;
        b.onInactiveIconColor = InactiveTint;
        // The badge overhangs the face's top right corner: centred at 92, 124 and sized 84 by 62,
        // it reaches 134, 155, while the face ends at 120, 135. Its play picture is a child, so
        // switching this one object hides both.
        b.rvAttributes = VideoBadge(root, new Vector2(92f, 124f)).GameObject;
        // Both feedbacks act on the same transform, so starting one first completes the other.
        b.onButtonClick = Punch(button.GameObject, 0.12f);
        b.onButtonClickFail = Shake(button.GameObject);
        return b;
    }

    static SellButton Sell(Transform parent, float x)
    {
        // Repeats the layout of the priced buttons but not their builder, which accepts only
        // PriceAndRWButton types.
        Button button = Face(parent, "Sell", x, ButtonRowY, ButtonSize, Green, out Image face);
        Transform root = button.Transform;
        Picture(root, "Icon", ButtonArt.Truck, new Vector2(132f), new Vector2(0f, 58f));
        Caption(root, "Title", "SELL", 32f, new Vector2(0f, -22f), C(new Vector4(1f, 1f, 1f, 0.92f)));
        Image pill = UiFactory.CreateImage("Value back", root, new Vector2(206f, 66f), C(new Vector4(0f, 0f, 0f, 0.38f)), UiShapes.RoundedRectangle(30));
        pill.Type = ImageType.Sliced;
        pill.RaycastTarget = false;
        pill.RectTransform.AnchoredPosition = new Vector2(0f, -88f);
        TextLabel value = Caption(root, "Value", "", 46f, new Vector2(0f, -88f), Color.White);

        SellButton sell = button.GameObject.AddComponent<SellButton>();
        sell.button = button;
        sell.image = face;
        sell.totalMoneyText = value;
        sell.inactiveColor = InactiveTint;
        // Punches the value label, while the click feedback punches the whole button; with
        // different targets, neither cuts the other short.
        sell.onUpgradeText = Punch(value.GameObject, 0.2f);
        sell.onButtonClicked = Punch(button.GameObject, 0.12f);
        return sell;
    }

    static AddSpecialMachineButton Gold(Transform parent, ButtonsTable table)
    {
        RectTransform holder = UiFactory.CreateRect("Gold machine", parent, new Vector2(200f, 240f));
        // Anchored to the bottom right corner, with its centre 130 in and 670 up. The lower edge
        // is then at 550, clear of the button row, whose faces end at 345 + 135 = 480.
        holder.Set(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(0.5f), new Vector2(-130f, 500f + BannerStripHeight), new Vector2(200f, 240f));
        // The pictures live under this child while the components sit on the holder, so the
        // content can be switched off without disabling them.
        RectTransform content = UiFactory.CreateRect("Content", holder.Transform, new Vector2(200f, 240f));
        Button button = UiFactory.CreateButton("Button", content.Transform, new Vector2(190f, 190f), Color.White,
            ButtonArt.Plain(190, 190, 95, new Vector4(0.3f, 0.18f, 0.5f, 0.92f), "Gold button"));
        // Raised by 20 to make room for the caption: the button's lower edge lands at -75 and the
        // caption's box starts near -80.
        button.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, 20f);
        Transform b = button.Transform;
        // This local hides the static field of the same name; the cached sprite is reached through
        // RingSprite.
        Image ring = UiFactory.CreateImage("Ring", b, new Vector2(190f, 190f), new Color(1f, 0.8f, 0.2f, 1f), RingSprite());
        ring.RaycastTarget = false;
        Image icon = Picture(b, "Machine icon", ButtonArt.GoldMachine, new Vector2(130f), new Vector2(0f, 4f));

        RectTransform timer = UiFactory.CreateRect("Timer", b, new Vector2(170f, 70f));
        Image timerBack = UiFactory.CreateImage("Back", timer.Transform, new Vector2(170f, 70f), C(new Vector4(0f, 0f, 0f, 0.55f)), UiShapes.RoundedRectangle(30));
        timerBack.Type = ImageType.Sliced;
        timerBack.RaycastTarget = false;
        // The text is a placeholder: the handler that shows the timer also rewrites it.
        TextLabel timerText = Caption(timer.Transform, "Time", "00:30", 50f, Vector2.Zero, C(new Vector4(1f, 0.86f, 0.3f, 1f)));
        // The timer and the machine icon occupy the same spot and take turns. The icon shows
        // first, matching a button that has no current machine.
        timer.GameObject.SetActive(false);

        VideoBadge(b, new Vector2(70f, 74f));
        Caption(content.Transform, "Caption", "GOLD MACHINE", 28f, new Vector2(0f, -100f), C(new Vector4(1f, 0.86f, 0.3f, 1f)));

        RVButton rv = holder.GameObject.AddComponent<RVButton>();
        rv.content = content.Transform;
        rv.button = button;
        rv.placement = table.goldPlacement;
        AddSpecialMachineButton gold = holder.GameObject.AddComponent<AddSpecialMachineButton>();
        gold.rvButton = rv;
        gold.timerObject = timer.Transform;
        gold.machineIcon = icon;
        gold.textTimer = timerText;
        // Replaces the component's default name; this is the name sent with the spawn request.
        gold.machineToCreateName = table.goldMachine;
        gold.inactiveColor = InactiveTint;
        return gold;
    }

    static ChangeWorkSpaceButtons Arrows(Transform parent)
    {
        // Placed on the canvas object, not on either arrow, since one component serves both.
        ChangeWorkSpaceButtons arrows = parent.GameObject.AddComponent<ChangeWorkSpaceButtons>();
        arrows.activeSprite = ButtonArt.ArrowNext;
        arrows.inactiveSprite = ButtonArt.ArrowNextOff;
        arrows.moveBack = Arrow(parent, "Previous hall", new Vector2(0f, 0.5f), new Vector2(80f, 120f), out Image backMark);
        arrows.moveNext = Arrow(parent, "Next hall", new Vector2(1f, 0.5f), new Vector2(-80f, 120f), out Image nextMark);
        // One pair of sprites serves both arrows: the back arrow is the next one mirrored.
        arrows.moveBack.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        arrows.canOpenBackImage = backMark;
        arrows.canOpenNextImage = nextMark;
        return arrows;
    }

    static Button Arrow(Transform parent, string name, Vector2 anchor, Vector2 position, out Image mark)
    {
        Button button = UiFactory.CreateButton(name, parent, new Vector2(140f, 140f), Color.White, ButtonArt.ArrowNextOff);
        // One point serves as both anchors, so the arrow keeps its size and its distance from the
        // screen's side: centred 80 in and 140 wide, it leaves 10 at the edge.
        button.GetComponent<RectTransform>()!.Set(anchor, anchor, new Vector2(0.5f), position, new Vector2(140f, 140f));
        // As a child of the button, the mark is mirrored with the back arrow: 46 to the right on
        // the next arrow becomes 46 to the left on the back one, the outer side on both.
        mark = Picture(button.Transform, "Can open", ButtonArt.OpenMark, new Vector2(58f), new Vector2(46f, 50f));
        // Starts hidden; the arrows component gets the image to control.
        mark.GameObject.SetActive(false);
        return button;
    }

    static ClosePagePanel HallPanel(Canvas canvas, string placement)
    {
        Transform root = canvas.Transform;
        // A child of the canvas, not of the card, so it can be treated apart from the card's
        // contents.
        Image background = UiFactory.CreateImage("Background", root, Vector2.Zero, new Color(0.07f, 0.09f, 0.14f, 1f));
        background.RectTransform.Stretch();

        RectTransform card = UiFactory.CreateRect("Card", root, new Vector2(820f, 980f), new Vector2(0f, 120f));
        // Made first among the card's children so that the texts and buttons draw over it.
        Image cardBack = UiFactory.CreateImage("Back", card.Transform, new Vector2(820f, 980f), Color.White,
            ButtonArt.Plain(820, 980, 44, new Vector4(0.17f, 0.2f, 0.29f, 1f), "Hall card"));
        cardBack.RaycastTarget = false;
        Caption(card.Transform, "Title", "NEW HALL", 64f, new Vector2(0f, 410f), C(new Vector4(1f, 0.86f, 0.3f, 1f)));
        Image model = UiFactory.CreateImage("Model", card.Transform, new Vector2(380f, 380f), Color.White);
        model.RectTransform.AnchoredPosition = new Vector2(0f, 160f);
        // Model sprites may have other proportions than this square, so they are fitted inside it
        // without stretching.
        model.PreserveAspect = true;
        model.RaycastTarget = false;
        TextLabel modelName = Caption(card.Transform, "Model name", "", 54f, new Vector2(0f, -70f), Color.White);

        Button buy = UiFactory.CreateButton("Buy", card.Transform, new Vector2(560f, 150f), Color.White, ButtonArt.Face(560, 150, Green, "Open hall"));
        buy.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, -210f);
        Caption(buy.Transform, "Label", "OPEN", 40f, new Vector2(-140f, 4f), Color.White);
        TextLabel cost = Caption(buy.Transform, "Cost", "", 54f, new Vector2(90f, 4f), Color.White);

        RectTransform rvHolder = UiFactory.CreateRect("Videos", card.Transform, new Vector2(560f, 130f), new Vector2(0f, -380f));
        RectTransform rvContent = UiFactory.CreateRect("Content", rvHolder.Transform, new Vector2(560f, 130f));
        Button watch = UiFactory.CreateButton("Watch", rvContent.Transform, new Vector2(560f, 130f), Color.White, ButtonArt.Face(560, 130, Violet, "Watch to open"));
        Picture(watch.Transform, "Play", ButtonArt.Play, new Vector2(64f), new Vector2(-220f, 4f));
        // The placeholder agrees with the three marks below; a change to the number of videos has
        // to touch both.
        TextLabel status = Caption(watch.Transform, "Status", "0/3", 46f, new Vector2(-110f, 4f), Color.White);
        var marks = new Image[3];
        // Marks are centred at 40, 114 and 188. Each is 56 wide, so the gaps are 18 and the last
        // ends at 216, inside the button's right edge at 280.
        for (int i = 0; i < marks.Length; i++) marks[i] = Picture(watch.Transform, "Mark " + i, ButtonArt.VideoOff, new Vector2(56f), new Vector2(40f + i * 74f, 4f));
        RVButton rv = rvHolder.GameObject.AddComponent<RVButton>();
        rv.content = rvContent.Transform;
        rv.button = watch;
        rv.placement = placement;

        // Made last in the card so that it draws over everything else there. It has the card's
        // size and colour, so at full height it looks like an empty card.
        Image curtain = UiFactory.CreateImage("Curtain", card.Transform, new Vector2(820f, 980f), Color.White,
            ButtonArt.Plain(820, 980, 44, new Vector4(0.17f, 0.2f, 0.29f, 1f), "Hall curtain"));
        curtain.RaycastTarget = false;
        // Zero height keeps the curtain invisible until its vertical scale is raised.
        curtain.Transform.LocalScale = new Vector3(1f, 0f, 1f);

        ClosePagePanel panel = root.GameObject.AddComponent<ClosePagePanel>();
        panel.canvas = canvas;
        panel.background = background;
        // Listing the card alone is enough, because all the other pieces except the background are
        // its children.
        panel.elements = [card.Transform];
        panel.modelNameText = modelName;
        panel.modelImage = model;
        panel.activeImages = marks;
        panel.rvSawStatus = status;
        panel.rvButton = rv;
        panel.hidePanel = curtain.Transform;
        panel.buyButton = buy;
        panel.workSpaceCostText = cost;
        panel.activeSprite = ButtonArt.VideoOn;
        panel.inactiveSprite = ButtonArt.VideoOff;
        return panel;
    }

    static VipCargoPanel VipPanel(Canvas canvas, string placement)
    {
        Transform root = canvas.Transform;
        Image background = UiFactory.CreateImage("Background", root, Vector2.Zero, new Color(0.04f, 0.05f, 0.09f, 1f));
        background.RectTransform.Stretch();
        RectTransform card = UiFactory.CreateRect("Card", root, new Vector2(820f, 860f), new Vector2(0f, 120f));
        Image cardBack = UiFactory.CreateImage("Back", card.Transform, new Vector2(820f, 860f), Color.White,
            ButtonArt.Plain(820, 860, 44, new Vector4(0.2f, 0.17f, 0.1f, 1f), "VIP card"));
        cardBack.RaycastTarget = false;
        Caption(card.Transform, "Title", "GOLD TRUCK", 64f, new Vector2(0f, 350f), C(new Vector4(1f, 0.86f, 0.3f, 1f)));
        Image truck = Picture(card.Transform, "Truck", ButtonArt.Truck, new Vector2(300f), new Vector2(0f, 140f));
        // Reuses the sell button's truck picture; the gold tint alone sets it apart.
        truck.Color = new Color(1f, 0.8f, 0.2f, 1f);
        Caption(card.Transform, "Offer", "Load it with gold blocks", 44f, new Vector2(0f, -40f), Color.White);

        RectTransform rvHolder = UiFactory.CreateRect("Video", card.Transform, new Vector2(560f, 140f), new Vector2(0f, -190f));
        // Same split as in the hall panel: the video component stays on the holder, and the
        // visible part is a child that can be hidden separately.
        RectTransform rvContent = UiFactory.CreateRect("Content", rvHolder.Transform, new Vector2(560f, 140f));
        Button watch = UiFactory.CreateButton("Watch", rvContent.Transform, new Vector2(560f, 140f), Color.White, ButtonArt.Face(560, 140, Violet, "Load gold"));
        Picture(watch.Transform, "Play", ButtonArt.Play, new Vector2(64f), new Vector2(-170f, 4f));
        Caption(watch.Transform, "Label", "LOAD GOLD", 46f, new Vector2(40f, 4f), Color.White);
        RVButton rv = rvHolder.GameObject.AddComponent<RVButton>();
        rv.content = rvContent.Transform;
        rv.button = watch;
        rv.placement = placement;

        Button decline = UiFactory.CreateButton("Decline", card.Transform, new Vector2(360f, 90f), Color.White,
            ButtonArt.Plain(360, 90, 30, new Vector4(1f, 1f, 1f, 0.14f), "Decline"));
        decline.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, -340f);
        Caption(decline.Transform, "Label", "NO, THANKS", 36f, Vector2.Zero, C(new Vector4(1f, 1f, 1f, 0.8f)));

        VipCargoPanel panel = root.GameObject.AddComponent<VipCargoPanel>();
        panel.canvas = canvas;
        panel.background = background;
        panel.elements = [card.Transform];
        panel.rvButton = rv;
        // The refusal is an ordinary button and does not pass through the video component.
        panel.lostButton = decline;
        return panel;
    }

    static GiftPanel GiftPanel(Canvas canvas, string placement)
    {
        // The method shares its name with the type it returns. Where a type is expected, as in
        // AddComponent below, the compiler looks up the type, so the two do not clash.
        Transform root = canvas.Transform;
        Image background = UiFactory.CreateImage("Background", root, Vector2.Zero, new Color(0.04f, 0.05f, 0.09f, 1f));
        background.RectTransform.Stretch();
        RectTransform card = UiFactory.CreateRect("Card", root, new Vector2(820f, 860f), new Vector2(0f, 120f));
        Image cardBack = UiFactory.CreateImage("Back", card.Transform, new Vector2(820f, 860f), Color.White,
            ButtonArt.Plain(820, 860, 44, new Vector4(0.15f, 0.22f, 0.17f, 1f), "Gift card"));
        cardBack.RaycastTarget = false;
        Caption(card.Transform, "Title", "BUILDING FINISHED!", 60f, new Vector2(0f, 350f), C(new Vector4(1f, 0.86f, 0.3f, 1f)));
        Picture(card.Transform, "Coin", CoinIcon.Sprite, new Vector2(220f), new Vector2(0f, 150f));
        // Empty until the panel writes the sum through its coins text field.
        TextLabel amount = Caption(card.Transform, "Amount", "", 80f, new Vector2(0f, -30f), Color.White);

        RectTransform rvHolder = UiFactory.CreateRect("Video", card.Transform, new Vector2(560f, 140f), new Vector2(0f, -190f));
        RectTransform rvContent = UiFactory.CreateRect("Content", rvHolder.Transform, new Vector2(560f, 140f));
        Button watch = UiFactory.CreateButton("Watch", rvContent.Transform, new Vector2(560f, 140f), Color.White, ButtonArt.Face(560, 140, Violet, "Gift x3"));
        Picture(watch.Transform, "Play", ButtonArt.Play, new Vector2(64f), new Vector2(-150f, 4f));
        Caption(watch.Transform, "Label", "CLAIM x3", 46f, new Vector2(40f, 4f), Color.White);
        RVButton rv = rvHolder.GameObject.AddComponent<RVButton>();
        rv.content = rvContent.Transform;
        rv.button = watch;
        rv.placement = placement;

        Button claim = UiFactory.CreateButton("Claim", card.Transform, new Vector2(360f, 100f), Color.White, ButtonArt.Face(360, 100, Green, "Claim"));
        claim.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, -340f);
        Caption(claim.Transform, "Label", "CLAIM", 40f, Vector2.Zero, Color.White);

        GiftPanel panel = root.GameObject.AddComponent<GiftPanel>();
        panel.canvas = canvas;
        panel.background = background;
        panel.elements = [card.Transform];
        panel.coinsSendText = amount;
        // The panel gets two separate ways to claim: this one through a video, and the plain
        // button below.
        panel.rvButton = rv;
        panel.claimButton = claim;
        return panel;
    }

    static Button Face(Transform parent, string name, float x, float y, Vector2 size, Vector4 colour, out Image face)
    {
        // The art is painted at the button's own size, so the face is not stretched. The casts
        // drop fractions, so sizes should be whole numbers.
        Button button = UiFactory.CreateButton(name, parent, size, Color.White, ButtonArt.Face((int)size.X, (int)size.Y, colour, name));
        // Measured from the middle of the bottom edge: x of -390 lies 150 from the left on a
        // 1080-wide screen, and y is the height of the button's centre.
        button.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f), new Vector2(x, y), size);
        // Relies on the Image being on the button's own object, not on a child.
        face = button.GetComponent<Image>()!;
        return button;
    }

    static Image Picture(Transform parent, string name, Sprite sprite, Vector2 size, Vector2 position)
    {
        Image image = UiFactory.CreateImage(name, parent, size, Color.White, sprite);
        image.RectTransform.AnchoredPosition = position;
        // Lets a tap pass through the picture to the button beneath.
        image.RaycastTarget = false;
        return image;
    }

    static TextLabel Caption(Transform parent, string name, string text, float size, Vector2 position, Color colour)
    {
        // The box is 1.4 times the font size high, so size 50 gives 70, the height of the timer's
        // back plate.
        RectTransform rt = UiFactory.CreateRect(name, parent, new Vector2(520f, size * 1.4f), position);
        TextLabel label = rt.GameObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = colour;
        label.Alignment = TextAlignment.MiddleCenter;
        label.WrapText = false;
        // Needed for more than the button below: the 520-wide box is wider than a 240 face, so a
        // caption on the buy button, spanning -650 to -130, would otherwise catch taps meant for
        // the merge button.
        label.RaycastTarget = false;
        return label;
    }

    static Image VideoBadge(Transform parent, Vector2 position)
    {
        Image badge = UiFactory.CreateImage("Video badge", parent, new Vector2(84f, 62f), Color.White, ButtonArt.Plain(84, 62, 22, Badge, "Video badge"));
        badge.RectTransform.AnchoredPosition = position;
        badge.RaycastTarget = false;
        Picture(badge.Transform, "Play", ButtonArt.Play, new Vector2(44f), new Vector2(2f, 0f));
        return badge;
    }

    /// <summary>
    /// Filled on the first call to RingSprite and kept, so that later builds do not paint the
    /// texture again.
    /// </summary>
    static Sprite? ring;

    /// <summary>
    /// Painted in plain white so that the Image's colour decides how the ring looks.
    /// </summary>
    static Sprite RingSprite() => ring ??= new Sprite(new IconPainter(190).Fill(IconPainter.Ring(new Vector2(0.5f), 0.47f, 0.035f), Vector4.One).ToTexture("Gold ring")) { Name = "Gold ring" };

    static FeedbackPlayer Punch(GameObject go, float amount)
    {
        FeedbackPlayer feel = go.AddComponent<FeedbackPlayer>();
        Transform t = go.Transform;
        feel.Bounce = () =>
        {
            // Completing the running tween returns the scale to rest before the next punch.
            // Without this, quick taps would start from a swollen scale and leave the button the
            // wrong size.
            t.DOKill(complete: true);
            // The amount is added to the scale: 0.12 swells the object by about 12 percent at rest
            // scale 1. Depth is left alone.
            t.DOPunchScale(new Vector3(amount, amount, 0f), 0.25f, 6, 0.6f);
        };
        return feel;
    }

    static FeedbackPlayer Shake(GameObject go)
    {
        FeedbackPlayer feel = go.AddComponent<FeedbackPlayer>();
        Transform t = go.Transform;
        feel.Bounce = () =>
        {
            // Finishing the old shake puts the button back in place first, so repeated failed
            // clicks cannot make it drift sideways.
            t.DOKill(complete: true);
            t.DOPunchPosition(new Vector3(14f, 0f, 0f), 0.3f, 8, 0.5f);
        };
        return feel;
    }

    /// <summary>
    /// Copies the four components unchanged, without clamping.
    /// </summary>
    static Color C(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Takes one byte per channel and scales it to 0..1, always opaque. For 0xF08A24 the bytes are
    /// 240, 138 and 36, giving about 0.94, 0.54 and 0.14; bits above the lowest 24 are ignored.
    /// </summary>
    static Vector4 Rgb(int hex) => new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f, 1f);
}
