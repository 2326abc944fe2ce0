/*
 * Checks the tap-to-speed-up mechanic: fast taps raise a time factor, add speed lines and narrow
 * the camera view, and the effect cools down once the taps stop. The constructor builds one
 * machine, a touch rig with a 50 degree view and a TimeScaleController, and records every factor
 * sent out. A tap on the machine speeds up that machine alone, while a tap elsewhere speeds up all
 * of them. Tests pass explicit frame times wherever the tap rate or the cooling matters, since
 * both depend on elapsed time.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Physics;
using Crumbleworks.Engine.Platform;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Production;
using Crumbleworks.Game.Tests.Support;

namespace Crumbleworks.Game.Tests.Flow.CameraInput;

public class TimeScaleTests : GameTestBase
{
    const int MachineLayer = ProductionLayers.Machine;
    readonly TouchRig rig;
    readonly TimeScaleController speed;
    readonly Machine machine;
    readonly List<float> sent = new();
    int tapNulls;

    public TimeScaleTests()
    {
        SaveLoadSystem save = AddSaveSystem();
        // Must be set before the controller wakes, because it listens to touches from the start
        // only when the tutorial is finished or activeWithoutTutorial is set.
        save.Data.Game.IsTutorialFinish.Value = true;
        rig = new TouchRig(Host);
        // The controller takes its resting view from this camera during the first frame, so the
        // angle has to be in place before the step.
        rig.Camera!.FieldOfView = 50f;
        machine = NewMachine(new Vector3(0, 0, 10));
        using (Host.DeferAwake())
        {
            speed = new GameObject("TimeScale").AddComponent<TimeScaleController>();
            // The mask has the single bit of the machine layer set, matching the layer NewMachine
            // assigns.
            speed.machineMask = 1 << MachineLayer;
            speed.speedLines = new GameObject("Speed lines").AddComponent<ParticleSystem>();
        }
        speed.OnTimeScaleChanged += sent.Add;
        speed.OnTapNull += () => tapNulls++;
        Host.Step();
        // Puts the machine to work after its first frame; a paused machine would take taps without
        // bouncing.
        machine.BackToWorkComponents();
    }

    /// <summary>
    /// The collider is what a tap on the machine's screen position hits, and the feedback player
    /// counts the bounces.
    /// </summary>
    static Machine NewMachine(Vector3 at)
    {
        var go = new GameObject("Machine") { Layer = MachineLayer };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        Machine m = go.AddComponent<Machine>();
        m.bounceFeel = go.AddComponent<FeedbackPlayer>();
        m.objectSpawner = go.AddComponent<ObjectSpawner>();
        return m;
    }

    // The spawner's interval is its level's interval over the work speed.
    static float WorkTime(Machine m) => m.objectSpawner!.mainSpawnSpeed / m.objectSpawner.spawnSpeed;

    /// <summary>
    /// Projects the machine's position to screen pixels and drops the depth, giving a point that a
    /// tap can use.
    /// </summary>
    Vector2 ScreenOf(Machine m)
    {
        Vector3 s = rig.Camera!.WorldToScreenPoint(m.Transform.Position);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// A point near the screen corner, away from the machine, so a tap here hits no machine.
    /// </summary>
    static readonly Vector2 Floor = new(50, 50);

    [Fact]
    public void The_resting_view_is_taken_at_the_end_of_the_first_frame()
    {
        Assert.Equal(50f, speed.standardCameraFOV);
        // The narrowed view is the resting one less 2 degrees.
        Assert.Equal(48f, speed.scaleCameraFOV);
        Assert.True(speed.IsListening);
    }

    [Fact]
    public void A_machine_tap_bounces_it_and_speeds_it_alone_and_a_floor_tap_then_speeds_all()
    {
        // Lets 1.8 seconds pass, so the tap has a measurable interval behind it.
        Host.StepFrames(6, 0.3);
        rig.Tap(ScreenOf(machine));
        Assert.Equal(1, machine.bounceFeel!.PlayCount);
        Assert.Same(machine, speed.currentMachine);
        Assert.Equal(speed.maxTimeScale, speed.maxTimeScaleMultiplier);
        Assert.NotEmpty(sent);
        // The general factor stays at 1, while the machine itself runs at the raised one.
        Assert.All(sent, v => Assert.Equal(1f, v));
        Assert.Equal(speed.CurrentTimeScale, WorkTime(machine));
        Assert.True(WorkTime(machine) > 1f);
        Assert.Equal(1, Host.Haptics.Recorded.Count(h => h == HapticType.Light));

        // Drops the values from the machine tap, so the checks below see only what the floor tap
        // sent.
        sent.Clear();
        // Gives the floor tap a different ceiling from the machine tap, so the next check can tell
        // which one was used.
        speed.lowTimeScaleMultiplier = 1.5f;
        rig.Tap(Floor);
        Assert.Null(speed.currentMachine);
        Assert.Equal(1.5f, speed.maxTimeScaleMultiplier);
        Assert.Equal(1, tapNulls);
        Assert.Equal(1, machine.bounceFeel.PlayCount);
        Assert.Equal(speed.CurrentTimeScale, sent[^1]);
        Assert.All(sent, v => Assert.True(v > 1f));
    }

    [Fact]
    public void A_paused_machine_takes_the_tap_but_does_not_bounce()
    {
        machine.PauseComponents();
        rig.Tap(ScreenOf(machine));
        Assert.Equal(0, machine.bounceFeel!.PlayCount);
        Assert.Same(machine, speed.currentMachine);
    }

    [Fact]
    public void The_first_tap_after_a_long_pause_leaves_the_factor_near_one()
    {
        Host.StepFrames(100, 0.3);
        // About 30 seconds have passed, so the rate is 0.5 / 30, roughly 0.017 taps a second, and
        // the factor hardly leaves 1.
        speed.OnTap();
        Assert.True(speed.lastInterval >= 30f);
        Assert.Equal(0.5f / speed.lastInterval, speed.currentCPS, 5);
        Assert.True(speed.CurrentTimeScale < 1.01f, $"factor {speed.CurrentTimeScale}");
    }

    /// <summary>
    /// The resting view must follow a new fit. If the controller kept the old angle, the cool-down
    /// would leave the camera at 50 degrees on a screen that needs more.
    /// </summary>
    [Fact]
    public void After_the_window_is_resized_the_taps_narrow_and_restore_the_newly_fitted_view()
    {
        // The controller from the constructor would drive the same camera, so it is removed before
        // the new one is added.
        EngineObject.Destroy(speed.GameObject);
        Host.ScreenWidth = 1080;
        Host.ScreenHeight = 1920;
        rig.Camera!.GameObject.AddComponent<CameraConstantWidth>();
        TimeScaleController fitted = new GameObject("Fitted time scale").AddComponent<TimeScaleController>();
        Host.StepFrames(2);
        // At 1080 by 1920 the fit changes nothing, so the resting angle is still 50.
        Assert.Equal(50f, fitted.standardCameraFOV, 3);

        Host.ScreenWidth = 500;
        Host.ScreenHeight = 1000;
        Host.Step();
        float rest = rig.Camera.FieldOfView;
        // At aspect 0.5 the angle has to grow to about 55.4 degrees to keep the designed width.
        Assert.True(rest > 50.5f, $"fov {rest}");
        Assert.Equal(rest, fitted.standardCameraFOV);
        Assert.Equal(rest - 2f, fitted.scaleCameraFOV);

        for (int i = 0; i < 20; i++)
        {
            rig.Down(Floor);
            rig.Up(Floor);
            Host.Step(0.1);
        }
        Assert.True(rig.Camera.FieldOfView < rest - 0.5f, $"fov {rig.Camera.FieldOfView}");
        // Six seconds without taps, one more than the cool-down needs. The view must return
        // exactly, not just closely.
        Host.StepFrames(6 * 60, 1.0 / 60);
        Assert.Equal(rest, rig.Camera.FieldOfView);
    }

    [Fact]
    public void Fast_tapping_raises_the_factor_adds_speed_lines_and_narrows_the_view()
    {
        // Twenty taps 0.1 seconds apart, a pace of 10 a second, held for two seconds so the
        // measured rate and the camera have time to follow.
        for (int i = 0; i < 20; i++)
        {
            rig.Down(Floor);
            rig.Up(Floor);
            Host.Step(0.1);
        }
        Assert.True(speed.currentCPS > 8f, $"CPS {speed.currentCPS}");
        Assert.Equal(2f, speed.CurrentTimeScale, 2);
        Assert.Equal(speed.maxEmission, speed.speedLines!.EmissionRate);
        Assert.Equal(48f, speed.TargetFov);
        // The target is 48 at once, but the camera approaches it gradually, so only a clear move
        // away from 50 is required.
        Assert.True(rig.Camera!.FieldOfView < 49.5f, $"fov {rig.Camera.FieldOfView}");
    }

    [Fact]
    public void Five_seconds_without_taps_restore_the_view_and_zero_the_rate_but_keep_the_last_factor()
    {
        for (int i = 0; i < 20; i++)
        {
            rig.Down(Floor);
            rig.Up(Floor);
            Host.Step(0.1);
        }
        // 290 frames are about 4.8 seconds, just short of the limit. The 30 frames after them
        // carry the time past five seconds.
        Host.StepFrames(5 * 60 - 10, 1.0 / 60);
        Assert.True(speed.currentCPS > 0f, "still cooling down just before five seconds");
        Host.StepFrames(30, 1.0 / 60);
        Assert.Equal(0f, speed.currentCPS);
        Assert.Equal(50f, rig.Camera!.FieldOfView);
        Assert.Null(speed.currentMachine);

        int count = sent.Count;
        float last = sent[^1];
        // Once cooled down, the controller sends nothing more. The last factor therefore stays in
        // force, somewhere between 1 and 2, and is not reset to 1.
        Host.StepFrames(120);
        Assert.Equal(count, sent.Count);
        Assert.True(last > 1f && last < 2f, $"the factor last sent, {last}, stays with the machines");
    }

    [Fact]
    public void Calling_active_twice_still_counts_one_tap_per_touch()
    {
        // The constructor's step has already made the controller active. A second subscription
        // would count each touch twice, and the single Inactive call below would then leave one
        // behind.
        speed.Active();
        rig.Tap(Floor);
        Assert.Equal(1, tapNulls);
        speed.Inactive();
        rig.Tap(Floor);
        Assert.Equal(1, tapNulls);
    }

    [Fact]
    public void Auto_click_taps_every_frame_where_the_pointer_last_was_and_ignores_the_player()
    {
        // Leaves the pointer over the machine. The automatic taps reuse that position, so the
        // bounces that follow come from it with no further touch.
        rig.Tap(ScreenOf(machine));
        int bounces = machine.bounceFeel!.PlayCount;
        // Auto-click replaces the player's touches, so listening is off until it stops and is then
        // restored.
        GameEvents.SendStartAutoClick();
        Assert.False(speed.IsListening);
        Host.StepFrames(10);
        Assert.True(machine.bounceFeel.PlayCount >= bounces + 10, $"{machine.bounceFeel.PlayCount} bounces");
        // Taken while auto-click is still on, to show at the end that no haptic follows after it
        // stops.
        int haptics = Host.Haptics.Recorded.Count;

        GameEvents.SendStopAutoClick();
        int after = machine.bounceFeel.PlayCount;
        Host.StepFrames(10);
        Assert.Equal(after, machine.bounceFeel.PlayCount);
        Assert.True(speed.IsListening);
        Assert.Equal(haptics, Host.Haptics.Recorded.Count);
    }

    [Fact]
    public void Before_the_tutorial_is_finished_touches_are_not_heard()
    {
        speed.Inactive();
        SLS.Data.Game.IsTutorialFinish.Value = false;
        using (Host.DeferAwake())
            new GameObject("Second").AddComponent<TimeScaleController>();
        Host.Step();
        rig.Tap(Floor);
        Assert.Equal(0, tapNulls);
    }

    /// <summary>
    /// The flag is set before the controller wakes, which lets it listen although the tutorial is
    /// unfinished. Hearing a tap must not mark the tutorial as finished either.
    /// </summary>
    [Fact]
    public void A_scene_without_a_tutorial_hears_touches_before_the_tutorial_is_finished()
    {
        EngineObject.Destroy(speed.GameObject);
        SLS.Data.Game.IsTutorialFinish.Value = false;
        TimeScaleController second;
        using (Host.DeferAwake())
        {
            second = new GameObject("Second").AddComponent<TimeScaleController>();
            second.activeWithoutTutorial = true;
        }
        Host.Step();
        // Counts on the second controller's own event, because tapNulls is tied to the destroyed
        // one.
        int nulls = 0;
        second.OnTapNull += () => nulls++;
        rig.Tap(Floor);
        Assert.True(second.IsListening);
        Assert.Equal(1, nulls);
        Assert.False(SLS.Data.Game.IsTutorialFinish.Value);
    }
}
