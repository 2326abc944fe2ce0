/*
 * Covers two camera behaviours: a rig that moves its camera back as machines are added and glides
 * between halls, and a component that fits the field of view to the screen shape. NewRig and
 * FittedCamera build the scene for each, with waking held back until everything is set. The tests
 * then change the machine count, the target point or the screen size, step the host, and read the
 * transforms or the view.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Tests.Support;

namespace Crumbleworks.Game.Tests.Flow.CameraInput;

public class CameraTests : GameTestBase
{
    (CameraController Rig, Transform Camera) NewRig(params int[] bounds)
    {
        using (Host.DeferAwake())
        {
            var rig = new GameObject("Rig").AddComponent<CameraController>();
            var cam = new GameObject("Camera");
            cam.Transform.SetParent(rig.Transform, worldPositionStays: false);
            rig.camera = cam.Transform;
            for (int i = 0; i < bounds.Length; i++)
            {
                var p = new GameObject("Preset" + i);
                p.Transform.SetParent(rig.Transform, worldPositionStays: false);
                p.Transform.LocalPosition = new Vector3(0, 10 + i * 5, -10 - i * 5);
                p.Transform.LocalEulerAngles = new Vector3(40 + i * 5, 0, 0);
                rig.cameraPosPresets.Add(new CameraPosPreset { machineCame = bounds[i], posToMove = p.Transform });
            }
            cam.Transform.LocalPosition = rig.cameraPosPresets[0].posToMove!.LocalPosition;
            return (rig, cam.Transform);
        }
    }

    /// <summary>
    /// A bound is the first count that no longer fits its preset. With 3, 6 and 10, counts below 3
    /// use preset 0, counts 3 to 5 preset 1, and 6 to 9 preset 2.
    /// </summary>
    [Fact]
    public void The_camera_steps_back_once_per_preset_band_and_not_within_a_band()
    {
        (CameraController rig, Transform cam) = NewRig(3, 6, 10);
        Host.Step();
        Assert.Same(rig.cameraPosPresets[0], rig.PresetWhichUsed);

        GameEvents.SendMachineCountChange(1);
        GameEvents.SendMachineCountChange(2);
        Host.StepFrames(40);
        Assert.Equal(new Vector3(0, 10, -10), cam.LocalPosition);

        GameEvents.SendMachineCountChange(3);
        Assert.Same(rig.cameraPosPresets[1], rig.PresetWhichUsed);
        // Stops in mid-move to show that the camera travels to the new preset and does not jump
        // there.
        Host.Step(0.25);
        Vector3 halfway = cam.LocalPosition;
        Assert.True(halfway.Y > 10.5f && halfway.Y < 15f, $"half-way at {halfway}");
        // This count falls in the same band while the move is still running; the camera must still
        // finish at 15.
        GameEvents.SendMachineCountChange(5);
        Host.StepFrames(40);
        Assert.Equal(15f, cam.LocalPosition.Y, 3);
        Assert.Equal(45f, cam.LocalEulerAngles.X, 2);

        GameEvents.SendMachineCountChange(9);
        Host.StepFrames(40);
        Assert.Equal(20f, cam.LocalPosition.Y, 3);

        // Past the last bound nothing qualifies, and a count back in an earlier band moves back.
        GameEvents.SendMachineCountChange(12);
        Host.StepFrames(40);
        Assert.Same(rig.cameraPosPresets[2], rig.PresetWhichUsed);
        GameEvents.SendMachineCountChange(1);
        Host.StepFrames(40);
        Assert.Equal(10f, cam.LocalPosition.Y, 3);
    }

    [Fact]
    public void The_rig_glides_to_a_hall_point_in_half_a_second()
    {
        (CameraController rig, _) = NewRig(3);
        var point = new GameObject("Hall point");
        point.Transform.Position = new Vector3(40, 0, 0);
        Host.Step();
        rig.MoveToPoint(point.Transform);
        Host.Step(0.25);
        float x = rig.Transform.Position.X;
        // At half its time an out-sine curve has covered sin(45°) = 0.707 of the way, about 28 of
        // the 40 units. A linear glide would be at exactly 20 and fail.
        Assert.True(x > 20f && x < 40f, $"out-sine passes half-way by mid-time; x = {x}");
        // Brings the total to 0.55 seconds, just past the half second the glide takes.
        Host.Step(0.3);
        Assert.Equal(new Vector3(40, 0, 0), rig.Transform.Position);

        // A second move replaces the first instead of fighting it.
        point.Transform.Position = new Vector3(80, 0, 0);
        rig.MoveToPoint(point.Transform);
        Host.Step(0.1);
        point.Transform.Position = Vector3.Zero;
        rig.MoveToPoint(point.Transform);
        Host.StepFrames(40);
        Assert.Equal(Vector3.Zero, rig.Transform.Position);
    }

    /// <summary>
    /// The screen size is set before the component wakes, so the first fit already sees the
    /// requested shape. The designed view is 60 degrees vertical, or a half-height of 10 when
    /// orthographic.
    /// </summary>
    Camera FittedCamera(int width, int height, bool orthographic = false)
    {
        Host.ScreenWidth = width;
        Host.ScreenHeight = height;
        using (Host.DeferAwake())
        {
            var go = new GameObject("Camera");
            Camera cam = go.AddComponent<Camera>();
            cam.FieldOfView = 60f;
            cam.Orthographic = orthographic;
            cam.OrthographicSize = 10f;
            go.AddComponent<CameraConstantWidth>();
            return cam;
        }
    }

    /// <summary>
    /// FieldOfView is a vertical angle. Converting it with the screen's aspect lets tests compare
    /// the width actually seen.
    /// </summary>
    static float Horizontal(float vertical, float aspect) => CameraConstantWidth.HorizontalFromVertical(vertical, aspect);

    /// <summary>
    /// The designed aspect is 1080 / 1920 = 0.5625 and this screen's is about 0.46. To show the
    /// same width, the vertical angle must grow from 60 to about 70.3 degrees.
    /// </summary>
    [Fact]
    public void A_tall_phone_keeps_the_designed_horizontal_view()
    {
        Camera cam = FittedCamera(1080, 2340);
        Host.Step();
        Assert.Equal(Horizontal(60f, 1080f / 1920f), Horizontal(cam.FieldOfView, 1080f / 2340f), 3);
        Assert.True(cam.FieldOfView > 60f);
    }

    [Fact]
    public void The_designed_screen_is_left_as_designed()
    {
        Camera cam = FittedCamera(1080, 1920);
        Host.Step();
        Assert.Equal(60f, cam.FieldOfView, 3);
    }

    /// <summary>
    /// The aspect is 0.75, past the 0.6 limit, so the fit switches from width (0) to height (1) and
    /// the vertical angle stays as designed.
    /// </summary>
    [Fact]
    public void A_tablet_wider_than_point_six_keeps_the_designed_vertical_view()
    {
        Camera cam = FittedCamera(1536, 2048);
        Host.Step();
        Assert.Equal(60f, cam.FieldOfView, 3);
        Assert.Equal(1f, cam.GetComponent<CameraConstantWidth>()!.widthOrHeight);
    }

    [Fact]
    public void An_orthographic_camera_is_sized_to_keep_the_width()
    {
        Camera cam = FittedCamera(1080, 2400, orthographic: true);
        Host.Step();
        // Works out as 10 * 0.5625 / 0.45 = 12.5.
        Assert.Equal(10f * (1080f / 1920f) / (1080f / 2400f), cam.OrthographicSize, 3);
    }

    [Fact]
    public void A_resized_window_is_fitted_again_and_the_fit_rule_follows_its_shape()
    {
        Camera cam = FittedCamera(1080, 1920);
        var fit = cam.GetComponent<CameraConstantWidth>()!;
        int refits = 0;
        fit.Refitted += () => refits++;
        Host.Step();
        Host.Step();
        // Neither the first fit nor a step at an unchanged size raises Refitted here.
        Assert.Equal(0, refits);

        Host.ScreenWidth = 500;
        Host.ScreenHeight = 1000;
        Host.Step();
        Assert.Equal(Horizontal(60f, 1080f / 1920f), Horizontal(cam.FieldOfView, 0.5f), 3);
        Assert.Equal(0f, fit.widthOrHeight);

        // Landscape keeps the designed vertical view; back to tall, the designed rule comes back.
        Host.ScreenWidth = 1000;
        Host.ScreenHeight = 700;
        Host.Step();
        Assert.Equal(60f, cam.FieldOfView, 3);
        Assert.Equal(1f, fit.widthOrHeight);
        Host.ScreenWidth = 540;
        Host.ScreenHeight = 1170;
        Host.Step();
        Assert.Equal(0f, fit.widthOrHeight);
        Assert.True(cam.FieldOfView > 60f);
        // One refit for each of the three size changes.
        Assert.Equal(3, refits);
    }

    /// <summary>
    /// GetTargetFov only computes, so the camera must keep exactly the angle it had. UpdateFov then
    /// applies the same result, which ties the two methods together.
    /// </summary>
    [Fact]
    public void The_fitted_view_of_another_designed_angle_is_computed_without_applying_it()
    {
        Camera cam = FittedCamera(1080, 2340);
        Host.Step();
        var fit = cam.GetComponent<CameraConstantWidth>()!;
        float before = cam.FieldOfView;
        float fitted = fit.GetTargetFov(40f);
        Assert.Equal(before, cam.FieldOfView);
        Assert.Equal(Horizontal(40f, 1080f / 1920f), Horizontal(fitted, 1080f / 2340f), 3);

        fit.UpdateFov(40f);
        Assert.Equal(fitted, cam.FieldOfView, 4);
    }
}
