/*
 * Loads the showcase scene in process on a manual clock and plays pointer events into the host's
 * input queue. A click must be both pressed and released on the button; the label's text and
 * layout are checked along with the count.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.UI;

namespace Crumbleworks.App.Tests;

public class ShowcaseUiTests
{
    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their mean is the centre wherever the pivot is.
    /// </summary>
    static Vector2 Centre(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Vector3 c = (corners[0] + corners[2]) * 0.5f;
        return new Vector2(c.X, c.Y);
    }

    /// <summary>
    /// Steps one frame per event, so a press and its release fall in separate frames.
    /// </summary>
    static void Pointer(GameHost host, PointerPhase phase, Vector2 at)
    {
        host.Input.Enqueue(new PointerEvent(phase, at));
        host.Step();
    }

    [Fact]
    public void Tapping_the_showcase_button_counts_on_its_label_and_taps_elsewhere_do_not()
    {
        using var host = new GameHost(new ManualClock()) { ScreenWidth = 540, ScreenHeight = 960 };
        Assert.NotNull(LabelFonts.UseShipped(host));
        ShowcaseScene.Register(host);
        host.Scenes.LoadScene(0);
        host.Step();
        ClickCounter counter = EngineObject.FindObjectOfType<ClickCounter>()!;
        RectTransform button = GameObject.Find(ShowcaseUi.ButtonName)!.GetComponent<RectTransform>()!;
        TextLabel label = counter.Label!;
        Vector2 centre = Centre(button);
        // Bottom centre of the window, 180 reference units up, at half scale.
        Assert.Equal(new Vector2(270, (180 + 75) * 0.5f), centre);

        // The release lands 20 right and 5 up of the press but still on the button, so a small
        // drift counts.
        Pointer(host, PointerPhase.Down, centre);
        Pointer(host, PointerPhase.Up, centre + new Vector2(20, 5));
        Assert.Equal(1, counter.Clicks);
        Assert.Equal("Clicks: 1 <sprite=0>", label.Text);

        Pointer(host, PointerPhase.Down, centre + new Vector2(0, 60)); // above the button
        Pointer(host, PointerPhase.Up, centre + new Vector2(0, 60));
        Pointer(host, PointerPhase.Down, centre);
        Pointer(host, PointerPhase.Up, centre + new Vector2(0, 200)); // released off it
        Assert.Equal(1, counter.Clicks);

        // A plain tap after the abandoned press must give 2, which shows that press neither
        // counted late nor blocked the next one.
        Pointer(host, PointerPhase.Down, centre);
        Pointer(host, PointerPhase.Up, centre);
        Assert.Equal("Clicks: 2 <sprite=0>", label.Text);

        // The label lays out with the shipped faces: one line inside the button, ending in the coin.
        TextLayout layout = label.Layout;
        Assert.Equal(1, layout.Lines.Length);
        Assert.True(layout.Glyphs[^1].IsSprite);
        // The lower bound catches a label that laid out almost nothing, the upper one text that
        // overflows the button.
        Assert.InRange(layout.Width, 100f, button.Rect.Width);
    }
}
