/*
 * Checks a single machine: its paused flag, how level settings reach its parts, how a work speed
 * factor changes their pace, and how a pause holds the bodies on its belts. Two tests assemble a
 * machine by hand to isolate one rule; the others take the first machine of a built hall and call
 * it directly or through the controller. Run advances simulated time where animation, spawning or
 * physics must progress before a result can be read.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Physics;
using Crumbleworks.Engine.Platform;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Production;

namespace Crumbleworks.Game.Tests.Production;

public class MachineTests : ProductionFixture
{
    /// <summary>
    /// Writes down the calls a machine forwards to its parts, in order, so a repeated or missing
    /// call shows in the list.
    /// </summary>
    sealed class RecordingPart : IMachineComponent
    {
        public readonly List<string> Calls = new();
        public void RestartWork() => Calls.Add("restart");
        public void KillAllProcess() => Calls.Add("kill");
        public void BackToWork() => Calls.Add("back");
        public void PauseWork() => Calls.Add("pause");
    }

    (Machine Machine, RecordingPart Part, FeedbackPlayer Feel) BareMachine()
    {
        var go = new GameObject("Bare machine");
        Machine machine = go.AddComponent<Machine>();
        var part = new RecordingPart();
        machine.machineComponents = [part];
        machine.bounceFeel = go.AddComponent<FeedbackPlayer>();
        return (machine, part, machine.bounceFeel);
    }

    /// <summary>
    /// The flag guards both directions: a call that would not change it reaches no part. Resume,
    /// resume, pause, pause therefore records only "back" and "pause", and the bounce count rises
    /// only while the machine runs.
    /// </summary>
    [Fact]
    public void Resuming_twice_resumes_once_pausing_a_paused_machine_does_nothing_and_a_paused_machine_does_not_bounce()
    {
        (Machine machine, RecordingPart part, FeedbackPlayer feel) = BareMachine();
        Assert.True(machine.IsStopped);                  // a new machine waits for its controller
        machine.Bounce();
        Assert.Equal(0, feel.PlayCount);
        machine.PauseComponents();
        Assert.Empty(part.Calls);

        machine.BackToWorkComponents();
        machine.BackToWorkComponents();
        Assert.Equal(["back"], part.Calls);
        machine.Bounce();
        Assert.Equal(1, feel.PlayCount);

        machine.PauseComponents();
        machine.PauseComponents();
        Assert.Equal(["back", "pause"], part.Calls);
        machine.Bounce();
        Assert.Equal(1, feel.PlayCount);

        machine.StopComponents();                        // stops the parts but leaves the flag
        Assert.Equal(["back", "pause", "kill"], part.Calls);
        Assert.True(machine.IsStopped);
    }

    /// <summary>
    /// The last belt is the delivery belt and keeps its own speed. With a single belt the first is
    /// also the last, so it takes the level's colour but stays at 0.7 through the level, the work
    /// factor and the boost.
    /// </summary>
    [Fact]
    public void A_machine_with_one_belt_colours_it_but_never_speeds_it_up()
    {
        var go = new GameObject("One-belt machine");
        Machine machine = go.AddComponent<Machine>();
        var beltGo = new GameObject("Belt");
        beltGo.Transform.SetParent(go.Transform, false);
        beltGo.AddComponent<BoxCollider>();
        Conveyor belt = beltGo.AddComponent<Conveyor>();
        var track = new GameObject("Track");
        track.Transform.SetParent(beltGo.Transform, false);
        track.AddComponent<MeshFilter>().Mesh = Mesh.Box;
        belt.Track = track.AddComponent<MeshRenderer>();
        belt.speed = belt.mainSpeed = 0.7f;
        // The belt has to be in the list before OnSpawn and Init, which set the machine up from
        // what it holds.
        machine.conveyors.Add(belt);
        machine.OnSpawn();
        MachineController controller = new GameObject("Controller").AddComponent<MachineController>();
        machine.Init(controller, new MachineSaveData(), Level(5));

        Assert.Equal(Level(5).ColorForConveyor, belt.TrackMat!.Color);
        Assert.Equal(0.7f, belt.speed);
        machine.ChangeTimeWork(2f);
        Assert.Equal(0.7f, belt.speed);
        machine.OnStart2xConveyorSpeed();
        Assert.Equal(0.7f, belt.speed);
    }

    /// <summary>
    /// The count is held between 1 and the number of templates, so 0 and -3 give 1, 2 stays 2 and
    /// 99 gives every template. An expected value of -1 stands for that number, which is known only
    /// once the machine is built.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(2, 2)]
    [InlineData(99, -1)]   // all templates
    public void Object_variety_is_clamped_to_the_templates_and_at_least_one(int variation, int expected)
    {
        BuildAndInit(null, 1);
        Machine machine = Controller.machines[0];
        // The speeds and amounts all differ, so a value sent to the wrong part would fail an
        // assertion.
        var settings = new MachineUpgradeSettings { Level = 1, ObjectVariationToSpawn = variation, SpawnSpeed = 1.3f, ConveyorSpeed = 1.7f, DestructionWorkSpeed = 1.5f, IncomeAtLevel = 12f, OneCrashedPieceCost = 2f, ColorForConveyor = Color.Red };
        machine.UpgradeToLevel(settings, true);
        int kinds = machine.objectSpawner!.wholeObjectTemplate.Length;
        Assert.Equal(expected < 0 ? kinds : expected, machine.objectSpawner.canGetRandomItem);
        Assert.Equal(1.3f, machine.objectSpawner.mainSpawnSpeed);
        // Mind the names: the spawner's IncomeAtLevel receives the cost of one crashed piece, 2,
        // while the level's IncomeAtLevel, 12, goes to the compressor as its block cost.
        Assert.Equal(2f, machine.objectSpawner.IncomeAtLevel);
        Assert.Equal(1.5f, machine.objectDestructor!.animationTime);
        Assert.Equal(12f, machine.objectCompressor!.currentBlockCost);
        Assert.Equal(1.7f, machine.conveyors[0].speed);
        Assert.Equal(1.6f, machine.conveyors[^1].speed);          // the delivery belt keeps its own pace
        Assert.All(machine.conveyors, b => Assert.Equal(Color.Red, b.TrackMat!.Color));

        // Only the first kinds are drawn.
        machine.objectSpawner.random = new Random(3);
        var used = new HashSet<string>();
        for (int i = 0; i < 60; i++)
        {
            WholeObject item = machine.objectSpawner.SpawnOne()!;
            used.Add(item.GameObject.Name);
            Assert.Equal(2f, item.OneDestructObjectCost);
            // Returned at once, so the sixty draws reuse pooled objects and do not pile up in the
            // machine.
            machine.objectSpawner.BackToPool(item);
        }
        // Equality checks both sides: no kind beyond the limit was drawn, and none within it was
        // left out.
        Assert.Equal(machine.objectSpawner.canGetRandomItem, used.Count);
    }

    [Fact]
    public void Work_speed_scales_the_spawn_interval_the_shred_and_every_belt_but_the_delivery_belt()
    {
        BuildAndInit(null, 1);
        Machine machine = Controller.machines[0];
        MachineUpgradeSettings s = Level(1);
        // The factor acts differently on each part. A factor of 2 halves the spawn interval and
        // doubles the shredder's turn, but the belts run at three times their level speed, not
        // twice.
        machine.ChangeTimeWork(2f);
        Assert.Equal(s.SpawnSpeed / 2f, machine.objectSpawner!.spawnSpeed, 4);
        Assert.Equal(s.ConveyorSpeed * 3f, machine.conveyors[0].speed, 4);
        Assert.Equal(1.6f, machine.conveyors[^1].speed);
        Assert.Equal(2f * machine.objectDestructor!.currentModel!.addRange, machine.objectDestructor.currentModel.addRotationRange, 4);

        // The boost does not multiply a belt that is already fast: it stays at three times, and a
        // factor of 1.2 given during the boost does not lower it. Stopping the boost returns the
        // belt to its plain level speed.
        Controller.OnStart2xConveyorSpeed();
        Assert.Equal(s.ConveyorSpeed * 3f, machine.conveyors[1].speed, 4);
        Controller.ChangeTimeWork(1.2f);
        Assert.Equal(s.ConveyorSpeed * 3f, machine.conveyors[1].speed, 4);
        Controller.OnStop2xConveyorSpeed();
        Assert.Equal(s.ConveyorSpeed, machine.conveyors[1].speed, 4);
    }

    [Fact]
    public void The_shredder_shows_the_model_of_its_level_and_a_merge_plays_the_upgrade()
    {
        BuildAndInit(null, 1);
        Machine machine = Controller.machines[0];
        ObjectDestructor shredder = machine.objectDestructor!;
        Assert.Same(shredder.destructorModels[0], shredder.currentModel);
        Assert.True(shredder.currentModel!.IsAnimating);
        // The turn is 10 divided by the work speed value, so a larger value means slower rollers.
        Assert.Equal(10f / Level(1).DestructionWorkSpeed, shredder.currentModel.addRange, 4);

        // Passing false asks for the visible upgrade: the particle plays and the model starts at
        // 1.1 times its size, settling to 1 within half a second. Models are indexed by level
        // minus one, so level 4 shows model 3.
        machine.UpgradeToLevel(Level(4), false);
        Assert.Same(shredder.destructorModels[3], shredder.currentModel);
        Assert.False(shredder.destructorModels[0].GameObject.ActiveSelf);
        Assert.True(shredder.destructorModels[3].GameObject.ActiveSelf);
        Assert.True(shredder.upgradeParticle!.IsPlaying);
        Assert.Equal(1.1f, shredder.currentModel.Transform.LocalScale.X, 3);
        Run(0.5);
        Assert.Equal(1f, shredder.currentModel.Transform.LocalScale.X, 3);
        float before = shredder.currentModel.Angle;
        Run(0.1);
        Assert.NotEqual(before, shredder.currentModel.Angle);    // the rollers spin

        machine.UpgradeToLevel(Level(Levels.MaxUpgradeLevel), true);
        // Levels above the number of models keep the last one, so the expected index is capped by
        // whichever count is smaller.
        Assert.Same(shredder.destructorModels[Math.Min(Levels.MaxUpgradeLevel, shredder.destructorModels.Length) - 1], shredder.currentModel);
    }

    [Fact]
    public void A_paused_machine_keeps_its_bodies_frozen_where_they_are_and_resumes_them()
    {
        BuildAndInit(null, 1);
        Machine machine = Controller.machines[0];
        // Long enough for objects to have spread over the belts; the count check below fails early
        // if too few are riding.
        Run(14);
        // Bodies and positions are copied out because the belts' own lists change as objects move
        // on.
        var riding = new List<(Rigidbody Body, Vector3 At)>();
        foreach (Conveyor belt in machine.conveyors)
            foreach (Rigidbody body in belt.onBelt)
                riding.Add((body, body.Position));
        Assert.True(riding.Count >= 2, $"{riding.Count} bodies on the belts");
        int spawned = machine.objectSpawner!.SpawnedCount;
        int released = machine.objectDestructor!.ReleasedCount;

        machine.PauseComponents();
        // A kinematic body ignores gravity and contact forces, which is why its position can be
        // compared exactly after five seconds.
        foreach ((Rigidbody body, Vector3 _) in riding) Assert.True(body.IsKinematic);
        Run(5);
        foreach ((Rigidbody body, Vector3 at) in riding)
        {
            Assert.Equal(at, body.Position);
            Assert.True(machine.conveyors.Any(b => b.onBelt.Contains(body)), "a frozen body stays on its belt's list");
        }
        Assert.Equal(spawned, machine.objectSpawner.SpawnedCount);
        Assert.Equal(released, machine.objectDestructor.ReleasedCount);

        machine.BackToWorkComponents();
        foreach ((Rigidbody body, Vector3 _) in riding) Assert.False(body.IsKinematic);
        Run(8);
        // A body may have been shredded and deactivated by now, so either leaving the scene or
        // moving more than 0.3 counts as carrying on.
        Assert.True(riding.Any(r => !r.Body.IsActiveAndEnabled || Vector3.Distance(r.Body.Position, r.At) > 0.3f), "the belts carry on");
        Assert.True(machine.objectSpawner.SpawnedCount > spawned);
        Assert.True(machine.objectDestructor.ReleasedCount > released);
    }
}
