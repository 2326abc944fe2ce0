/*
 * Covers the texts that float over the screen: income labels placed from a world point, small
 * scattered labels, amounts summed over a short time, and notices placed by screen position. The
 * constructor builds a camera, a canvas, a label pool and the controller that ties them together.
 * Income labels come from that AddTextPool and are read through Shown, while notices come from the
 * shared Pools under the Notice name and are read through textSawed. Linear easing lets a test
 * work out position and alpha from the number of frames stepped.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Pooling;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Tests.Support;
using Crumbleworks.Game.UI;

namespace Crumbleworks.Game.Tests.UI;

public class FloatingTextTests : GameTestBase
{
    const string Notice = "Notice";
    readonly AddTextController texts;
    readonly AddTextPool pool;
    readonly Camera camera;

    public FloatingTextTests()
    {
        // Must be registered under the same name that specialText is given below, since that is
        // how the notices are spawned.
        Pools.RegisterTemplate(Notice, () => AddText.Create(Notice, new Vector2(900, 120), 72, Color.White).GameObject);
        using (Host.DeferAwake())
        {
            var cam = new GameObject("Camera");
            cam.Transform.Position = new Vector3(0, 0, -10);
            camera = cam.AddComponent<Camera>();

            Canvas canvas = UiFactory.CreateCanvas("Texts");
            RectTransform holder = UiFactory.CreateRect("Labels", canvas.Transform);
            holder.Stretch();
            pool = holder.GameObject.AddComponent<AddTextPool>();
            pool.template = () => AddText.Create("Income", new Vector2(520, 100), 64, Color.White);
            texts = canvas.GameObject.AddComponent<AddTextController>();
            texts.textPool = pool;
            texts.mainCamera = camera;
            texts.specialText = Notice;
            texts.specialTextParent = canvas.Transform;
            texts.textUpEase = texts.textUpEaseSpecial = Crumbleworks.Engine.Tweening.Ease.Linear;
        }
    }

    List<AddText> Shown()
    {
        var all = new List<AddText>();
        // Inactive labels are fetched too and then filtered on their own flag, so the result does
        // not depend on whether a parent is active.
        pool.GetComponentsInChildren(all, includeInactive: true);
        return all.Where(l => l.GameObject.ActiveSelf).ToList();
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void An_income_label_rises_and_fades_above_its_point_then_waits_in_the_pool_for_reuse()
    {
        var point = new Vector3(2, 1, 5);
        Vector3 screen = camera.WorldToScreenPoint(point);
        texts.GenerateTextMoney(12345, point);

        AddText label = Assert.Single(Shown());
        Assert.Equal("+12.3K<sprite=0>", label.Text!.Text);
        Assert.Equal(new Vector2(screen.X, screen.Y + 120), Flat(label.Transform.Position));
        Assert.Equal(1f, label.Alpha);
        Assert.Equal(0f, label.CoinImage!.Alpha);     // no money icon set: the coin is the inline sprite

        Host.StepFrames(30);                          // half of the second-long rise, linear
        // Half of the 100-pixel rise on top of the 120-pixel starting offset gives 170.
        Assert.Equal(screen.Y + 170, label.Transform.Position.Y, 0);
        Assert.Equal(0.5f, label.Alpha, 1);

        Host.StepFrames(32);
        Assert.False(label.GameObject.ActiveSelf);
        Assert.Same(label, Assert.Single(pool.pool));

        // The next label is the same object, laid out afresh.
        texts.GenerateTextMoney(7, point);
        Assert.Same(label, Assert.Single(Shown()));
        Assert.Equal("+7<sprite=0>", label.Text.Text);
        Assert.Equal(1f, label.Alpha);
        Assert.Equal(screen.Y + 120, label.Transform.Position.Y, 3);
        Assert.Equal(1, pool.Created);
    }

    [Fact]
    public void The_pool_grows_when_every_label_is_out_and_never_shrinks()
    {
        // No frame runs between the calls, so no label can come back in time to be reused and each
        // call needs a new one.
        for (int i = 0; i < 3; i++) texts.GenerateTextMoney(i + 1, Vector3.Zero);
        Assert.Equal(3, Shown().Count);
        Assert.Equal(3, pool.Created);

        Host.StepFrames(70);
        Assert.Empty(Shown());
        Assert.Equal(3, pool.pool.Count);

        texts.GenerateTextMoney(1, Vector3.Zero);
        texts.GenerateTextMoney(2, Vector3.Zero);
        Assert.Equal(3, pool.Created);
        // Three were parked and two were taken out again, which leaves one.
        Assert.Single(pool.pool);
    }

    [Fact]
    public void A_small_label_shows_the_plain_number_scattered_at_a_smaller_scale_and_a_reused_label_is_full_size_again()
    {
        texts.random = new Random(3);
        var point = new Vector3(0, 0, 5);
        texts.GenerateSmallText(2.5f, point);
        AddText small = Assert.Single(Shown());
        Assert.Equal("+2.5<sprite=0>", small.Text!.Text);
        Assert.Equal(new Vector3(0.7f, 0.7f, 1f), small.Transform.LocalScale);
        // Scattered within the radius: never further from the point's screen position than the radius seen at its depth.
        Vector3 centre = camera.WorldToScreenPoint(point);
        // An upper bound for the scatter: 1.5 times the radius sideways exceeds the diagonal of a
        // square with sides of one radius (about 1.41), and moving towards the camera enlarges the
        // distance on screen. The lower limit of 1e-3 in the check proves that the label was moved
        // at all.
        float reach = Vector3.Distance(camera.WorldToScreenPoint(point + new Vector3(texts.randomRadius * 1.5f, 0, -texts.randomRadius)), centre);
        Assert.InRange(Vector2.Distance(Flat(small.Transform.Position), new Vector2(centre.X, centre.Y + 120)), 1e-3f, reach);

        Host.StepFrames(70);
        texts.GenerateTextMoney(5, point);
        Assert.Same(small, Assert.Single(Shown()));
        Assert.Equal(Vector3.One, small.Transform.LocalScale);
    }

    [Fact]
    public void A_scrap_piece_value_announced_by_the_production_line_floats_up_as_a_small_label()
    {
        Crumbleworks.Game.Production.PieceMoneyText.Show(1.5f, new Vector3(0, 0, 5));
        AddText small = Assert.Single(Shown());
        Assert.Equal("+1.5<sprite=0>", small.Text!.Text);
        Assert.Equal(AddTextController.SmallTextScale, small.Transform.LocalScale.X);

        texts.Enabled = false;                        // a controller that is gone no longer listens
        Crumbleworks.Game.Production.PieceMoneyText.Show(1.5f, new Vector3(0, 0, 5));
        // No frames have run, so the first label is still out; a second one would make this fail.
        Assert.Single(Shown());
    }

    [Fact]
    public void Amounts_given_within_the_gathering_time_show_as_one_summed_label()
    {
        texts.arrowIcon = CoinIcon.Sprite;
        var anchor = new GameObject("Truck").Transform;
        texts.GenerateText(5, anchor);
        Host.StepFrames(6);
        texts.GenerateText(7, anchor);
        Host.StepFrames(6);
        texts.GenerateText(8, anchor);
        Assert.Empty(Shown());

        // Later amounts join the sum without restarting the wait: restarted by the third at 0.2 s,
        // a half-second wait would still be running now.
        Host.StepFrames(20);                          // 0.53 s after the first amount
        AddText sum = Assert.Single(Shown());
        Assert.Equal("+20<sprite=0>", sum.Text!.Text);
        Assert.Equal(1f, sum.CoinImage!.Alpha);       // the arrow icon shows beside it
        Assert.InRange(sum.Alpha, 0.9f, 1f);          // and the label has just begun to fade
        Assert.Same(CoinIcon.Sprite, sum.CoinImage.Sprite);
        Assert.Equal(0, texts.splitConst);
        Assert.False(texts.isNeedSplit);

        texts.GenerateText(4, anchor);                // a new gathering starts from zero
        Host.StepFrames(32);
        // The earlier label is about halfway through its life and may still be out, so this looks
        // for the new one among all.
        Assert.Contains(Shown(), l => l.Text!.Text == "+4<sprite=0>");
    }

    /// <summary>
    /// Offset and rise scale with the screen width: 540 is half of 1080, so 120 and 100 pixels
    /// become 60 and 50.
    /// </summary>
    [Theory]
    [InlineData(1080, 120f, 100f)]
    [InlineData(540, 60f, 50f)]
    public void A_notice_rises_from_above_its_screen_point_and_the_same_text_never_stacks(int screenWidth, float raise, float rise)
    {
        Host.ScreenWidth = screenWidth;
        texts.GenerateTextUI("ALL TRUCKS ARE EMPTY", 300, 700);
        texts.GenerateTextUI("ALL TRUCKS ARE EMPTY", 300, 700);
        Host.StepFrames(6);
        // A repeat at another position is dropped too; the position check below shows that the
        // first notice was not moved.
        texts.GenerateTextUI("ALL TRUCKS ARE EMPTY", 10, 10);

        Assert.Equal(1, Pools.CountSpawned(Notice));
        AddText notice = Assert.Single(texts.textSawed).Value;
        Assert.Equal("ALL TRUCKS ARE EMPTY", notice.Text!.Text);
        Assert.Equal(300f, notice.Transform.Position.X, 3);
        // Six frames are a tenth of the one-second rise: 700 + 120 + 10 = 830 at full width, 700 +
        // 60 + 5 = 765 at half.
        Assert.Equal(700f + raise + rise * 0.1f, notice.Transform.Position.Y, 1);

        texts.GenerateTextUI("no money", 300, 700);   // a different text shows beside it
        Assert.Equal(2, Pools.CountSpawned(Notice));

        // This is 62 frames after the first notice and 56 after the second, so just the first has
        // passed its second of life.
        Host.StepFrames(56);                          // the first notice's rise has ended
        Assert.Equal(1, Pools.CountSpawned(Notice));
        Assert.False(texts.textSawed.ContainsKey("ALL TRUCKS ARE EMPTY"));

        texts.GenerateTextUI("ALL TRUCKS ARE EMPTY", 300, 700);   // and may show again
        Assert.Equal(2, Pools.CountSpawned(Notice));
    }

    [Fact]
    public void A_notice_fades_its_text_and_icon_together()
    {
        texts.GenerateTextUI("x2", 100, 100, CoinIcon.Sprite);
        AddText notice = texts.textSawed["x2"];
        Assert.Equal(1f, DrawnAlpha(notice.CoinImage!));
        Assert.Equal(1f, DrawnAlpha(notice.Text!));
        Host.StepFrames(45);
        Assert.Equal(0.25f, DrawnAlpha(notice.Text), 1);
        Assert.Equal(DrawnAlpha(notice.Text), DrawnAlpha(notice.CoinImage), 3);
    }

    /// <summary>The alpha a graphic is drawn with this frame, canvas groups included.</summary>
    static float DrawnAlpha(Graphic graphic)
    {
        // The list is built afresh on each call; a graphic missing from it counts as alpha 0, the
        // same as one fully faded.
        var list = new UiDrawList();
        list.Build();
        for (int i = 0; i < list.Count; i++)
            if (list[i].Graphic == graphic) return list[i].Color.A;
        return 0f;
    }

    /// <summary>
    /// The odd size pins whole-number halving: 541 and 961 give 270 and 480, not 270.5 and 480.5.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 540f, 960f)]
    [InlineData(541, 961, 270f, 480f)]
    public void The_no_video_notice_shows_at_the_centre_of_the_screen(int width, int height, float x, float y)
    {
        Host.ScreenWidth = width;
        Host.ScreenHeight = height;
        MenuUI menu = new GameObject("Menu").AddComponent<MenuUI>();
        menu.OnCannotShowRewarded();
        // The repeat puts the same text up again, which must not produce a second notice.
        menu.OnCannotShowRewarded();

        AddText notice = Assert.Single(texts.textSawed).Value;
        Assert.Equal("没有视频", notice.Text!.Text);
        Assert.Equal(new Vector2(x, y + 120f * width / 1080f), Flat(notice.Transform.Position));
    }
}
