/*
 * Sends pointer presses, drags and releases to UI trees and checks which button clicks, what
 * counts as covered by the UI and how buttons are tinted. The event system picks the topmost
 * graphic that accepts rays under the point, and that choice decides who gets the press, the click
 * or the drag. NewButton returns a button with an array whose first element counts its clicks. The
 * counts run on through a test, so later asserts include earlier taps.
 */
using System.Numerics;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.UI;

namespace Crumbleworks.Engine.Tests.UI;

public class PointerRoutingTests : UiFixture
{
    /// <summary>
    /// The middle of the 1080 x 1920 screen, where a button at anchored position zero has its
    /// centre. At that size one canvas unit is one pixel, so offsets can be read as either.
    /// </summary>
    static readonly Vector2 Centre = new(540, 960);

    [Fact]
    public void The_later_sibling_and_the_higher_canvas_take_the_tap()
    {
        Canvas top = NewCanvas(order: 5);
        Canvas low = NewCanvas(order: 1); // enabled later, still drawn under
        var (under, underClicks) = NewButton(low.Transform, Vector2.Zero, new(300, 300));
        var (first, firstClicks) = NewButton(top.Transform, Vector2.Zero, new(200, 200));
        var (second, secondClicks) = NewButton(top.Transform, new(50, 0), new(200, 200));

        // All three buttons cover this point. Between the two on the upper canvas the later
        // sibling is drawn on top and wins.
        Tap(Centre);
        Assert.Equal((0, 1, 0), (firstClicks[0], secondClicks[0], underClicks[0]));

        // x = 460 lies inside the first button (440 to 640) but left of the second (490 to 690).
        Tap(Centre + new Vector2(-80, 0)); // only the first of the two covers this point
        Assert.Equal((1, 1, 0), (firstClicks[0], secondClicks[0], underClicks[0]));

        Tap(Centre + new Vector2(-140, 0)); // outside both, inside the lower canvas's button
        Assert.Equal((1, 1, 1), (firstClicks[0], secondClicks[0], underClicks[0]));
        Assert.True(under && first && second);
    }

    [Fact]
    public void A_full_screen_blocker_stops_what_lies_under_it()
    {
        Canvas game = NewCanvas(order: 0);
        var (_, clicks) = NewButton(game.Transform, Vector2.Zero, new(200, 200));
        Canvas popup = NewCanvas(order: 10);
        // Fully transparent, yet it still takes rays: what counts is RaycastTarget, not the
        // colour.
        Image blocker = UiFactory.CreateImage("Blocker", popup.Transform, Vector2.Zero, new Color(0, 0, 0, 0));
        blocker.RectTransform.Stretch();

        Tap(Centre);
        Assert.Equal(0, clicks[0]);
        // A point close to the top-right corner, to show that the stretched image covers the
        // screen although it was created with size zero.
        Assert.True(Events.IsPointerOverUi(Centre + new Vector2(500, 900)));

        blocker.RaycastTarget = false;
        Tap(Centre);
        Assert.Equal(1, clicks[0]);

        blocker.RaycastTarget = true;
        popup.Enabled = false; // a disabled canvas neither draws nor blocks
        Tap(Centre);
        Assert.Equal(2, clicks[0]);
    }

    [Fact]
    public void A_non_interactable_group_blocks_clicks_and_one_that_lets_rays_through_does_not()
    {
        Canvas game = NewCanvas(order: 0);
        var (_, lowerClicks) = NewButton(game.Transform, Vector2.Zero, new(300, 300));
        Canvas panel = NewCanvas(order: 1);
        CanvasGroup group = panel.GameObject.AddComponent<CanvasGroup>();
        RectTransform holder = UiFactory.CreateRect("Holder", panel.Transform);
        var (button, clicks) = NewButton(holder.Transform, Vector2.Zero, new(200, 200));

        group.Interactable = false;
        // The disabled button still catches the ray, so the tap is swallowed and does not fall
        // through to the button below.
        Tap(Centre);
        Assert.Equal((0, 0), (clicks[0], lowerClicks[0]));
        // The button's own flag is untouched; the group two levels up makes it non-interactable.
        Assert.False(button.IsInteractable());

        // With rays let through, the whole panel is skipped and the lower button gets the tap.
        group.BlocksRaycasts = false;
        Tap(Centre);
        Assert.Equal((0, 1), (clicks[0], lowerClicks[0]));

        group.Interactable = group.BlocksRaycasts = true;
        Tap(Centre);
        Assert.Equal((1, 1), (clicks[0], lowerClicks[0]));
    }

    [Fact]
    public void A_click_needs_the_press_and_the_release_on_the_same_button()
    {
        Canvas canvas = NewCanvas();
        var (a, aClicks) = NewButton(canvas.Transform, new(-200, 0), new(150, 150), "A");
        var (_, bClicks) = NewButton(canvas.Transform, new(200, 0), new(150, 150), "B");
        Vector2 onA = Centre + new Vector2(-200, 0), onB = Centre + new Vector2(200, 0);

        Press(PointerPhase.Down, onA);
        Assert.True(a.IsPressed);
        Press(PointerPhase.Up, onB);
        Assert.False(a.IsPressed);
        Assert.Equal((0, 0), (aClicks[0], bClicks[0]));

        Press(PointerPhase.Down, Centre); // on nothing
        Press(PointerPhase.Up, onA);
        Assert.Equal(0, aClicks[0]);

        Press(PointerPhase.Down, onA);
        // Leaving the button and coming back keeps the click, as long as the release is over the
        // button that was pressed. Nothing here handles drags; with a drag handler above the
        // button, moving this far would cancel the click.
        Press(PointerPhase.Drag, onB);
        Press(PointerPhase.Drag, onA + new Vector2(5, 5));
        Press(PointerPhase.Up, onA + new Vector2(5, 5));
        Assert.Equal((1, 0), (aClicks[0], bClicks[0]));
    }

    [Fact]
    public void A_non_interactable_or_scaled_away_button_does_not_click()
    {
        Canvas canvas = NewCanvas();
        var (button, clicks) = NewButton(canvas.Transform, Vector2.Zero, new(200, 200));
        button.Interactable = false;
        Tap(Centre);
        Assert.Equal(0, clicks[0]);
        Assert.Equal(ColorBlock.Default.DisabledColor, button.TargetGraphic!.TintColor);

        button.Interactable = true;
        // A zero scale leaves no area to hit, so the point counts as free of UI as well.
        button.Transform.LocalScale = Vector3.Zero; // hidden the way panels hide their content
        Tap(Centre);
        Assert.Equal(0, clicks[0]);
        Assert.False(Events.IsPointerOverUi(Centre));
    }

    [Fact]
    public void Hit_testing_follows_a_pulse_scale_and_the_canvas_scale()
    {
        Host.ScreenWidth = 540;
        Host.ScreenHeight = 960;
        Canvas canvas = NewCanvas();
        var (button, clicks) = NewButton(canvas.Transform, new(0, -600), new(200, 100));
        // The canvas scale is 0.5 on this half-size screen: (540, 360) in units becomes (270, 180)
        // in pixels.
        Vector2 centre = new Vector2(540, 360) * 0.5f; // (0, -600) from the centre, in pixels of this screen

        Tap(centre + new Vector2(70, 0)); // 140 units right of the centre: outside the 200-wide button
        Assert.Equal(0, clicks[0]);
        // The tap is 140 units from the centre. Half the width was 100 and is now 150, so the same
        // point hits.
        button.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1); // 300 units wide now
        Tap(centre + new Vector2(70, 0));
        Assert.Equal(1, clicks[0]);
    }

    [Fact]
    public void Pressing_tints_the_target_and_the_release_restores_it()
    {
        Canvas canvas = NewCanvas();
        var (button, _) = NewButton(canvas.Transform, Vector2.Zero, new(200, 200));
        Graphic target = button.TargetGraphic!;
        Press(PointerPhase.Down, Centre);
        Assert.Equal(ColorBlock.Default.PressedColor, target.TintColor);
        // Released at x = 940, far outside the button, so there is no click but the tint must
        // still go back.
        Press(PointerPhase.Up, Centre + new Vector2(400, 0));
        Assert.Equal(ColorBlock.Default.NormalColor, target.TintColor);
    }

    /// <summary>
    /// Records the drag events in order. Begin and end log where the pointer is, a drag logs how
    /// far it moved.
    /// </summary>
    sealed class DragProbe : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Log = new();
        public void OnBeginDrag(PointerEventData e) => Log.Add($"begin {e.Position.X}");
        public void OnDrag(PointerEventData e) => Log.Add($"drag {e.Delta.X}");
        public void OnEndDrag(PointerEventData e) => Log.Add($"end {e.Position.X}");
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_and_cancels_the_click_of_the_button_it_started_on()
    {
        Canvas canvas = NewCanvas();
        Image area = UiFactory.CreateImage("Scroll", canvas.Transform, new(800, 800), Color.White);
        DragProbe probe = area.GameObject.AddComponent<DragProbe>();
        // The button lies inside the scroll area and has no drag handler, so a drag that starts on
        // it goes to the probe on its parent.
        var (button, clicks) = NewButton(area.Transform, Vector2.Zero, new(200, 200));

        Press(PointerPhase.Down, Centre);
        Press(PointerPhase.Drag, Centre + new Vector2(4, 0)); // under the threshold
        Assert.Empty(probe.Log);
        Press(PointerPhase.Drag, Centre + new Vector2(30, 0));
        Assert.False(button.IsPressed);
        Press(PointerPhase.Up, Centre);
        // The drag starts at 540 + 30 = 570. Its delta is 26, counted from the last pointer
        // position (30 - 4) and not from the press. The release is back over the button and still
        // gives no click.
        Assert.Equal(new[] { "begin 570", "drag 26", "end 540" }, probe.Log);
        Assert.Equal(0, clicks[0]);
    }

    [Fact]
    public void Floor_taps_can_ask_whether_the_pointer_is_over_the_ui_inside_their_own_handler()
    {
        Canvas canvas = NewCanvas();
        NewButton(canvas.Transform, Vector2.Zero, new(200, 200));
        var answers = new List<bool>();
        // Asks during the press itself. Handlers run in the order they subscribed, so the answer
        // has to be right whether or not the event system has already seen this press.
        Host.Input.PointerDown += _ => answers.Add(UiEventSystem.Current!.IsPointerOverUi(0));
        Tap(Centre);
        Tap(new Vector2(10, 10));
        Events.Enabled = false;
        Events.Enabled = true; // now the event system hears of each press after the floor does
        Tap(Centre);
        Tap(new Vector2(10, 10));
        Assert.Equal(new[] { true, false, true, false }, answers);
    }

    [Fact]
    public void Only_the_first_enabled_event_system_routes()
    {
        Canvas canvas = NewCanvas();
        var (_, clicks) = NewButton(canvas.Transform, Vector2.Zero, new(200, 200));
        new GameObject("Second").AddComponent<UiEventSystem>();
        Tap(Centre);
        // If both systems routed, this one tap would count twice.
        Assert.Equal(1, clicks[0]);

        Events.Enabled = false; // the second one takes over
        Tap(Centre);
        Assert.Equal(2, clicks[0]);
    }

    [Fact]
    public void A_listener_that_throws_does_not_stop_the_others()
    {
        Canvas canvas = NewCanvas();
        var (button, clicks) = NewButton(canvas.Transform, Vector2.Zero, new(200, 200));
        // Sits between two counting listeners, so the final (1, 1) shows that the one after it ran
        // as well.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        int after = 0;
        button.OnClick.AddListener(() => after++);
        Tap(Centre);
        Assert.Equal((1, 1), (clicks[0], after));
        Assert.Contains(Errors, e => e.Contains("boom"));
        Errors.Clear();
    }
}
