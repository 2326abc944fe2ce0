/*
 * Checks two decorative components by stepping a fixed number of frames and reading the transform:
 * a scale pulse that starts after a delay, and a steady rotation. Both tests then disable the
 * component, step again and expect the transform to stay exactly where it was.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Game.Tests.Support;
using Crumbleworks.Game.UI;

namespace Crumbleworks.Game.Tests.UI;

public class DecorationTests : GameTestBase
{
    [Fact]
    public void The_pulse_waits_its_random_start_then_swings_between_the_two_scales_until_disabled()
    {
        UpDownScaler scaler;
        using (Host.DeferAwake())
        {
            var go = new GameObject("Badge");
            go.Transform.LocalScale = new Vector3(2f);
            scaler = go.AddComponent<UpDownScaler>();
            // Equal ends make the random wait exactly 0.5 s, which the frame counts below rely on.
            scaler.randomStartTime = new Vector2(0.5f, 0.5f);
            scaler.scaleAmplitude = new Vector3(0.5f);
            scaler.scaleTime = 1f;
            scaler.ease = Crumbleworks.Engine.Tweening.Ease.Linear;
        }
        Transform t = scaler.Transform;
        // The target is already worked out when the deferred block ends: start scale 2 plus
        // amplitude 0.5.
        Assert.Equal(new Vector3(2.5f), scaler.finishScale);

        Host.StepFrames(27);                   // 0.45 s: still waiting
        Assert.Equal(2f, t.LocalScale.X, 3);
        Host.StepFrames(33);                   // 1.0 s: half a second into the pulse, at the top
        Assert.Equal(2.5f, t.LocalScale.X, 1);
        Host.StepFrames(30);                   // 1.5 s: back at the start
        Assert.Equal(2f, t.LocalScale.X, 1);
        Host.StepFrames(15);                   // 1.75 s: half way up again
        Assert.Equal(2.25f, t.LocalScale.X, 1);

        scaler.Enabled = false;
        float frozen = t.LocalScale.X;
        Host.StepFrames(60);
        Assert.Equal(frozen, t.LocalScale.X);
    }

    [Fact]
    public void The_spin_turns_at_its_speed_about_the_view_axis_while_enabled()
    {
        var spinner = new GameObject("Ray").AddComponent<UIRoation>();
        spinner.rotationSpeed = 90f;
        Host.StepFrames(150, 0.01);            // 1.5 s
        Vector3 turned = Vector3.Transform(Vector3.UnitX, spinner.Transform.LocalRotation);
        float angle = MathF.Atan2(turned.Y, turned.X) * 180f / MathF.PI;
        // 1.5 s at 90 degrees a second is 135, short of the 180 at which Atan2 would wrap; Abs
        // leaves the direction of turn open.
        Assert.Equal(135f, MathF.Abs(angle), 1);
        Assert.Equal(0f, turned.Z, 3);

        spinner.Enabled = false;
        Quaternion stopped = spinner.Transform.LocalRotation;
        Host.StepFrames(30);
        Assert.Equal(stopped, spinner.Transform.LocalRotation);
    }
}
