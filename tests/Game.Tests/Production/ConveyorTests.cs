/*
 * Checks a conveyor belt by itself: how its speed is worked out, how it carries bodies and scrolls
 * its track, and how it pauses, dies and restarts. Belt builds a belt and Crate a loose body, and
 * the tests then step real physics frames until the crate has landed and is listed in onBelt.
 * Speed rules are read directly, without stepping. The starting places are chosen so that a crate
 * stays on the 2 × 2 surface for the whole test.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Physics;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Production;
using Crumbleworks.Game.Tests.Support;

namespace Crumbleworks.Game.Tests.Production;

public class ConveyorTests : GameTestBase
{
    /// <summary>
    /// Sixty frames make a second, so the usual 30 frames are half a second of ride.
    /// </summary>
    const double Frame = 1.0 / 60.0;

    /// <summary>
    /// The collider is 0.2 high, so its top lies 0.1 above the given position, and it reaches 1
    /// unit to each side. The direction is given in the belt's own space.
    /// </summary>
    static Conveyor Belt(Vector3 position, Vector3 direction, float yaw = 0f, bool withTrack = true)
    {
        var go = new GameObject("Belt");
        go.Transform.Position = position;
        go.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        go.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.2f, 2f);
        Conveyor belt = go.AddComponent<Conveyor>();
        belt.direction = direction;
        belt.TrackSpeed = 0.5f;
        if (withTrack)
        {
            var track = new GameObject("Track");
            track.Transform.SetParent(go.Transform, false);
            track.AddComponent<MeshFilter>().Mesh = Mesh.Box;
            belt.Track = track.AddComponent<MeshRenderer>();
        }
        // Comes last because Init turns the direction into world space and picks up the track's
        // material; values set afterwards would miss that step.
        belt.Init();
        return belt;
    }

    /// <summary>
    /// Half of the 0.4 cube is 0.2, so on a belt at the origin it rests at height 0.3. A start at
    /// 0.35 drops it by just 0.05.
    /// </summary>
    static Rigidbody Crate(Vector3 position)
    {
        var go = new GameObject("Crate");
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.4f);
        return go.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// With level 2, a tap of 1.5 gives 2 + 2 × 1.5 = 5. The boost gives 6, more than the 5.8 that
    /// the ignored 1.9 tap would have set.
    /// </summary>
    [Fact]
    public void Taps_scale_the_level_speed_the_x2_boost_triples_it_and_ignores_taps_and_its_end_returns_to_level_speed()
    {
        Conveyor belt = Belt(Vector3.Zero, -Vector3.UnitZ);
        belt.UpgradeSpeed(2f);
        Assert.Equal(2f, belt.speed);
        belt.ChangeTimeWork(1.5f);
        Assert.Equal(5f, belt.speed);               // level + level × factor

        belt.OnStart2xConveyorSpeed();
        Assert.Equal(6f, belt.speed);
        belt.ChangeTimeWork(1.9f);
        Assert.Equal(6f, belt.speed);               // taps do not touch the boost

        belt.OnStop2xConveyorSpeed();
        Assert.Equal(2f, belt.speed);               // back to the level, not to the last tapped speed
        belt.ChangeTimeWork(1.2f);
        Assert.Equal(4.4f, belt.speed, 4);          // the next change applies again

        belt.UpgradeSpeed(3f);                      // a new level resets to its own speed
        Assert.Equal(3f, belt.speed);
        Assert.Equal(3f, belt.mainSpeed);
    }

    [Fact]
    public void A_body_on_the_belt_rides_along_the_belts_direction_in_world_space_and_the_track_scrolls()
    {
        // Local +Z on a belt turned a quarter to the right is world +X.
        Conveyor belt = Belt(Vector3.Zero, Vector3.UnitZ, yaw: 90f);
        Assert.Equal(1f, belt.direction.X, 4);
        belt.UpgradeSpeed(1.5f);
        // Starts near the left edge: a full second at 1.5 takes it at most from -0.6 to 0.9, still
        // short of the belt's end at 1.
        Rigidbody crate = Crate(new Vector3(-0.6f, 0.35f, 0f));
        // The first half second lets the crate land and reach belt speed, so the distance measured
        // afterwards is steady travel of about 1.5 × 0.5 = 0.75.
        Host.StepFrames(30, Frame);
        Assert.Contains(crate, belt.onBelt);
        float x0 = crate.Position.X;
        Vector2 offset0 = belt.TrackMat!.MainTextureOffset;
        Host.StepFrames(30, Frame);
        Assert.Equal(1.5f, crate.Velocity.X, 1);
        Assert.InRange(crate.Position.X - x0, 0.6f, 0.9f);
        Assert.Equal(0f, crate.Position.Z, 2);
        float scrolled = belt.TrackMat.MainTextureOffset.Y - offset0.Y;
        // The texture offset wraps at 1, so a scroll across the seam reads as negative until a
        // whole turn is added back.
        if (scrolled < 0f) scrolled += 1f;
        // Belt speed 1.5 × track factor 0.5 × 0.5 s = 0.375.
        Assert.Equal(1.5f * 0.5f * 0.5f, scrolled, 3);
    }

    [Fact]
    public void A_belt_without_a_direction_carries_along_its_forward_axis()
    {
        // A zero direction means "forward", and a quarter turn to the left points forward along
        // world -X.
        Conveyor belt = Belt(Vector3.Zero, Vector3.Zero, yaw: -90f, withTrack: false);
        Assert.Equal(-1f, belt.direction.X, 4);
        Assert.Null(belt.TrackMat);
        Host.StepFrames(3, Frame);   // no track: nothing to scroll, nothing fails
    }

    [Fact]
    public void A_despawned_body_leaves_the_belt_at_once_and_a_destroyed_one_on_the_next_frame()
    {
        Conveyor belt = Belt(Vector3.Zero, -Vector3.UnitZ);
        // Slow on purpose: in 20 frames the crates move only about 0.03, so neither can leave the
        // belt by riding off its end.
        belt.UpgradeSpeed(0.1f);
        Rigidbody a = Crate(new Vector3(-0.5f, 0.35f, 0f));
        Rigidbody b = Crate(new Vector3(0.5f, 0.35f, 0f));
        Host.StepFrames(20, Frame);
        Assert.Equal(2, belt.onBelt.Count);

        GameEvents.DespawnRigidbody(a);
        // Read with no frame in between, so the removal happens inside the event. The empty list
        // after the next step also shows that this crate is not picked up again.
        Assert.DoesNotContain(a, belt.onBelt);

        // Destroyed without a despawn: the contact may end with it, or the next frame's walk drops it.
        EngineObject.DestroyImmediate(b.GameObject);
        Host.Step(Frame);
        Assert.Empty(belt.onBelt);
    }

    /// <summary>
    /// A pause differs from a kill: the bodies stay listed, because BackToWork needs the list to
    /// release the ones it froze.
    /// </summary>
    [Fact]
    public void A_paused_belt_keeps_its_bodies_frozen_in_place_and_resumes_them()
    {
        Conveyor belt = Belt(Vector3.Zero, -Vector3.UnitZ);
        belt.UpgradeSpeed(0.8f);
        Rigidbody crate = Crate(new Vector3(0f, 0.35f, 0.6f));
        Host.StepFrames(30, Frame);
        Assert.Contains(crate, belt.onBelt);

        belt.PauseWork();
        Assert.True(crate.IsKinematic);
        Vector3 frozen = crate.Position;
        Host.StepFrames(60, Frame);
        // Exact equality is meant here, since a kinematic body must not drift at all in a second
        // of physics.
        Assert.Equal(frozen, crate.Position);
        Assert.Contains(crate, belt.onBelt);
        Assert.False(belt.isTrackActive);

        belt.BackToWork();
        Assert.False(crate.IsKinematic);
        Host.StepFrames(30, Frame);
        // At 0.8 the half second would give up to 0.4; asking for 0.2 leaves room for the crate to
        // get back up to speed.
        Assert.True(crate.Position.Z < frozen.Z - 0.2f, $"moved from {frozen.Z} to {crate.Position.Z}");
        Assert.Contains(crate, belt.onBelt);
    }

    [Fact]
    public void Killing_the_belt_forgets_its_bodies_and_a_restart_runs_it_white_again()
    {
        Conveyor belt = Belt(Vector3.Zero, -Vector3.UnitZ);
        belt.UpgradeSpeed(1f);
        belt.SetMaterialColor(Color.Red);
        Rigidbody crate = Crate(new Vector3(0f, 0.35f, 0f));
        Host.StepFrames(20, Frame);
        // Killed in the middle of a boost and with a coloured track, so the restart has both to
        // clear away.
        belt.OnStart2xConveyorSpeed();
        belt.KillAllProcess();
        Assert.Empty(belt.onBelt);
        Assert.False(belt.isTrackActive);
        Host.StepFrames(30, Frame);                 // the crate slides to a stop

        belt.RestartWork();
        Assert.True(belt.isTrackActive);
        Assert.True(belt.isNeedDetectTimeScale);
        Assert.Equal(Color.White, belt.TrackMat!.Color);

        // The machine sets the level right after a restart; a body that lands now rides.
        belt.UpgradeSpeed(1f);
        // Placed 0.5 to the side, so the 0.4-wide crates do not touch, and higher up, so that it
        // lands after the restart and makes a fresh contact. It has to ride at least 0.3 to pass
        // the last check.
        Rigidbody fresh = Crate(new Vector3(0.5f, 0.6f, 0.6f));
        Host.StepFrames(40, Frame);
        Assert.Contains(fresh, belt.onBelt);
        Assert.True(fresh.Position.Z < 0.3f, $"the new crate is at {fresh.Position}");
    }
}
