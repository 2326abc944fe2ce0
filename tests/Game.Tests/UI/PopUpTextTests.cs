/*
 * Checks a single message label that jumps to a given point, rises by moveOffset, rests and then
 * fades out. The constructor wires the controller to a holder whose child is the label, and each
 * test reads the label's text, position or alpha, after a counted number of frames where timing
 * matters.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Tests.Support;
using Crumbleworks.Game.UI;

namespace Crumbleworks.Game.Tests.UI;

public class PopUpTextTests : GameTestBase
{
    readonly PopUpTextController popUp;
    readonly TextLabel label;

    public PopUpTextTests()
    {
        using (Host.DeferAwake())
        {
            Canvas canvas = UiFactory.CreateCanvas("Menu");
            RectTransform holder = UiFactory.CreateRect("Pop-up", canvas.Transform);
            label = UiFactory.CreateLabel("Text", holder.Transform, "", 40, Crumbleworks.Engine.Rendering.Color.White);
            popUp = holder.GameObject.AddComponent<PopUpTextController>();
            popUp.moveOffset = new Vector3(0, 80, 0);
        }
        // One frame runs before each test, so that start-up work is finished before the label is
        // read or a message is shown.
        Host.Step();
    }

    [Fact]
    public void It_finds_its_label_and_starts_transparent()
    {
        Assert.Same(label, popUp.popUpText);
        Assert.Equal(0f, label.Alpha);
    }

    [Fact]
    public void A_message_rises_from_its_point_then_fades_after_a_pause_on_real_time()
    {
        Time.TimeScale = 0f;                            // the daily bonus may show it over a paused game
        popUp.ShowText("Come back tomorrow", new Vector3(300, 500, 0));
        Assert.Equal("Come back tomorrow", label.Text);
        Assert.Equal(1f, label.Alpha);

        Host.StepFrames(15);                            // the rise (0.25 s) is over, the fade not begun
        Assert.Equal(new Vector2(300, 580), new Vector2(label.Transform.Position.X, label.Transform.Position.Y));
        Assert.Equal(1f, label.Alpha);
        // The fade runs from 0.5 s to 1 s, and easing out puts the alpha at or below the linear
        // 0.5 by its middle.
        Host.StepFrames(30);                            // 0.75 s: half way through the fade, eased out
        Assert.InRange(label.Alpha, 0.05f, 0.5f);
        Host.StepFrames(20);
        Assert.Equal(0f, label.Alpha);
    }

    [Fact]
    public void A_new_message_replaces_the_one_still_showing()
    {
        popUp.ShowText("first", new Vector3(100, 100, 0));
        Host.StepFrames(40);
        popUp.ShowText("second", new Vector3(600, 900, 0));
        Assert.Equal("second", label.Text);
        Assert.Equal(1f, label.Alpha);
        // After these frames the first message is 60 frames old and its own fade would have ended
        // at alpha 0, while the second, 20 frames old, is resting.
        Host.StepFrames(20);
        Assert.Equal(1f, label.Alpha);                  // the old fade does not reach the new message
        Assert.Equal(980f, label.Transform.Position.Y, 1);
    }
}
