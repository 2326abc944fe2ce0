/*
 * Checks that pointer events wait in a queue until the next Host.Step, which raises the matching
 * event and updates the state read through the static Input. Down and up flags last one frame,
 * while the held state lasts from press to release.
 */
using System.Numerics;

namespace Crumbleworks.Engine.Tests.Core;

public class InputTests : HostFixture
{
    [Fact]
    public void Pointer_events_apply_at_the_next_frame_with_down_and_up_flags_for_one_frame()
    {
        var seen = new List<string>();
        Host.Input.PointerDown += e => seen.Add($"down {e.Position}");
        Host.Input.PointerDrag += e => seen.Add($"drag {e.Delta}");
        Host.Input.PointerUp += e => seen.Add($"up {e.Position}");

        Host.Input.Enqueue(new PointerEvent(PointerPhase.Down, new Vector2(10, 10)));
        Assert.Empty(seen);
        Host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));

        Host.Input.Enqueue(new PointerEvent(PointerPhase.Drag, new Vector2(15, 12)));
        Host.Step();
        Assert.False(Input.GetMouseButtonDown(0));
        // The drag event carries only a position. Its delta is worked out against the previous
        // one: (15, 12) - (10, 10) = (5, 2).
        Assert.Equal(new Vector2(15, 12), Input.MousePosition);

        Host.Input.Enqueue(new PointerEvent(PointerPhase.Up, new Vector2(15, 12)));
        Host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(new[] { "down <10, 10>", "drag <5, 2>", "up <15, 12>" }, seen);
    }

    [Fact]
    public void Second_finger_is_ignored_unless_multi_touch_is_on()
    {
        Host.Input.Enqueue(new PointerEvent(PointerPhase.Down, Vector2.Zero, 0));
        Host.Input.Enqueue(new PointerEvent(PointerPhase.Down, Vector2.One, 1));
        Host.Step();
        Assert.Equal(1, Input.TouchCount);

        Input.MultiTouchEnabled = true;
        // The earlier press of pointer 1 was dropped, so it has to be sent again. Pointer 0 was
        // never lifted and still counts, giving two.
        Host.Input.Enqueue(new PointerEvent(PointerPhase.Down, Vector2.One, 1));
        Host.Step();
        Assert.Equal(2, Input.TouchCount);
    }
}
