/*
 * Checks the path from raw touches to game events: the touch input raises press, drag and release,
 * and the swipe system turns a press and its release into one classified swipe. Classification is
 * also tested alone, as a pure function of the movement vector. The other tests drive a TouchRig,
 * which queues pointer actions that are seen when the host steps, so the steps between press, drag
 * and release decide what each frame observes.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Tests.Support;

namespace Crumbleworks.Game.Tests.Flow.CameraInput;

public class InputAndSwipeTests : GameTestBase
{
    /// <summary>
    /// Builds a movement of the given length, with angles counted from the right towards up, so 90
    /// degrees is straight up.
    /// </summary>
    static Vector2 AtAngle(float degrees, float length = 300f) =>
        new(MathF.Cos(degrees * MathF.PI / 180f) * length, MathF.Sin(degrees * MathF.PI / 180f) * length);

    /// <summary>
    /// The sectors are not equal. The rows at 24, 26, 64 and 66 place the edges near 25 and 65
    /// degrees, so the diagonal between them spans about 40 degrees. Right also reaches across
    /// zero, as the row at 350 shows.
    /// </summary>
    [Theory]
    [InlineData(0f, SwipeDirection.Right)]
    [InlineData(10f, SwipeDirection.Right)]
    [InlineData(24f, SwipeDirection.Right)]
    [InlineData(26f, SwipeDirection.UpRight)]
    [InlineData(30f, SwipeDirection.UpRight)]
    [InlineData(45f, SwipeDirection.UpRight)]
    [InlineData(64f, SwipeDirection.UpRight)]
    [InlineData(66f, SwipeDirection.Up)]
    [InlineData(90f, SwipeDirection.Up)]
    [InlineData(135f, SwipeDirection.UpLeft)]
    [InlineData(170f, SwipeDirection.Left)]
    [InlineData(210f, SwipeDirection.DownLeft)]
    [InlineData(270f, SwipeDirection.Down)]
    [InlineData(300f, SwipeDirection.DownRight)]
    [InlineData(350f, SwipeDirection.Right)]
    public void Swipes_are_classified_by_angle(float degrees, SwipeDirection expected) =>
        Assert.Equal(expected, SwipeSystem.Classify(AtAngle(degrees)));

    /// <summary>
    /// The cut-off for a movement lies between 0.000001 and 0.0001 units; anything shorter has no
    /// angle worth reading.
    /// </summary>
    [Fact]
    public void No_movement_is_no_direction_however_the_press_was_held()
    {
        Assert.Equal(SwipeDirection.None, SwipeSystem.Classify(Vector2.Zero));
        Assert.Equal(SwipeDirection.None, SwipeSystem.Classify(new Vector2(1e-6f, 0)));
        Assert.Equal(SwipeDirection.Right, SwipeSystem.Classify(new Vector2(1e-4f, 0)));
    }

    [Fact]
    public void A_press_and_release_on_the_floor_raises_one_swipe_with_both_positions()
    {
        var rig = new TouchRig(Host);
        SwipeSystem swipe = new GameObject("Swipe").AddComponent<SwipeSystem>();
        var heard = new List<SwipeData>();
        swipe.OnSwipe += heard.Add;
        Host.Step();

        var start = new Vector2(300, 600);
        // At 30 degrees and length 400 the end lies about 346 right of and 200 above the start,
        // inside the UpRight sector.
        Vector2 end = start + AtAngle(30f, 400f);
        rig.Down(start);
        Host.Step();
        // The drag and the release fall in the same frame, and the swipe must still carry the
        // final position.
        rig.Drag(end);
        rig.Up(end);
        Host.Step();

        SwipeData d = Assert.Single(heard);
        Assert.Equal(start, d.StartPosition);
        Assert.Equal(end, d.EndPosition);
        Assert.Equal(SwipeDirection.UpRight, d.Direction);

        // Once disabled, the component must ignore a further tap, so the list still holds a single
        // swipe.
        swipe.Enabled = false;
        rig.Tap(start);
        Assert.Single(heard);
    }

    [Fact]
    public void Touch_release_and_drag_are_raised_with_the_drag_as_screen_fractions()
    {
        var rig = new TouchRig(Host);
        var heard = new List<string>();
        rig.Input.OnTouch += () => heard.Add("touch");
        rig.Input.OnRelease += () => heard.Add("release");
        rig.Input.OnDragAction += d => heard.Add($"drag {d.X:0.###} {d.Y:0.###}");
        Host.Step();

        rig.Down(new Vector2(100, 100));
        Host.Step();
        // Moves 108 of 1080 pixels across and 192 of 1920 up, which is 0.1 of the screen on both
        // axes.
        rig.Drag(new Vector2(208, 292));
        Host.Step();
        rig.Up(new Vector2(208, 292));
        Host.Step();

        Assert.Equal(["touch", "drag 0.1 0.1", "release"], heard);
    }

    [Fact]
    public void Without_a_main_camera_touches_raise_nothing()
    {
        var rig = new TouchRig(Host, withCamera: false);
        int heard = 0;
        rig.Input.OnTouch += () => heard++;
        rig.Input.OnRelease += () => heard++;
        Host.Step();
        rig.Tap(new Vector2(500, 500));
        Assert.Equal(0, heard);

        // A camera that appears later must be picked up without recreating the input. The next tap
        // then raises one touch and one release, hence 2.
        TouchRig.NewMainCamera(Vector3.Zero, Quaternion.Identity);
        rig.Tap(new Vector2(500, 500));
        Assert.Equal(2, heard);
    }

    [Fact]
    public void A_press_on_a_button_does_not_reach_the_floor()
    {
        var rig = new TouchRig(Host);
        int touches = 0;
        rig.Input.OnTouch += () => touches++;
        Button button = UiFactory.CreateButton("Sell", rig.Canvas.Transform, new Vector2(200, 200), Engine.Rendering.Color.White);
        Host.Step();

        // The middle of the 1080 by 1920 screen, where the button lies. The tap at (100, 100)
        // misses it and reaches the floor.
        rig.Tap(new Vector2(540, 960));
        Assert.Equal(0, touches);
        rig.Tap(new Vector2(100, 100));
        Assert.Equal(1, touches);
        Assert.NotNull(button);
    }

    [Fact]
    public void Polled_drag_is_zero_on_press_and_release_and_the_frame_movement_while_held()
    {
        var rig = new TouchRig(Host);
        Host.Step();
        rig.Down(new Vector2(100, 100));
        Host.Step();
        Assert.Equal(Vector2.Zero, rig.Input.GetNormalizedDragInput());
        // A move of 54 by 96 pixels is 0.05 of the screen on each axis.
        rig.Drag(new Vector2(154, 196));
        Host.Step();
        Vector2 d = rig.Input.GetNormalizedDragInput();
        Assert.Equal(0.05f, d.X, 4);
        Assert.Equal(0.05f, d.Y, 4);
        // The pointer is still held but has not moved since the last frame, so the drag drops back
        // to zero: it is a change per frame, not a distance from the press.
        Host.Step();
        Assert.Equal(Vector2.Zero, rig.Input.GetNormalizedDragInput());
        // The release comes far from the last position, yet the jump must not be reported as a
        // drag.
        rig.Up(new Vector2(300, 300));
        Host.Step();
        Assert.Equal(Vector2.Zero, rig.Input.GetNormalizedDragInput());
    }

    [Fact]
    public void The_touch_input_sets_multi_touch_from_its_own_flag_when_it_starts()
    {
        // Starts from the opposite value, so the true below can only have been set by the touch
        // input. The step is needed because the flag is applied when the component starts.
        Host.Input.MultiTouchEnabled = false;
        var rig = new TouchRig(Host);
        Host.Step();
        Assert.True(Host.Input.MultiTouchEnabled);
        Assert.NotNull(rig);
    }
}
