/*
 * Compares one physics step of the same belt scene in three forms: through the engine's
 * components, through them with a trigger box at each belt end, and directly on Jitter as the
 * baseline. Setup builds the three scenes, runs each for 100 steps and checks one box of each
 * before anything is timed. BuildOurs mirrors BuildRaw, and StepOurs mirrors RawStep, so a change
 * to sizes, mass, friction or the wrap has to be made on both sides or the ratio to the baseline
 * loses its meaning.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Physics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Crumbleworks.Bench;

/// <summary>
/// One physics step of a hall's worth of belts: 1000 small boxes sliding on 40 frictionless belts,
/// each box's velocity set along its belt every step and wrapped back to the belt's start at its end.
/// The same scene runs through our components and world, with and without a trigger at each belt
/// end, and straight on the library as the baseline. Deterministic solve mode, one thread.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBench
{
    const int Belts = 40;
    const int BoxesPerBelt = 25;
    const float BeltLength = 12f;
    const float BoxSize = 0.3f;
    const float Speed = 1f;
    const float Dt = 1f / 50f;
    const int SettleSteps = 100;

    GameHost host = null!;
    PhysicsWorld ours = null!;
    readonly List<Rigidbody> ourBoxes = new();

    GameHost triggerHost = null!;
    PhysicsWorld oursWithTriggers = null!;
    readonly List<Rigidbody> triggerBoxes = new();

    World raw = null!;
    readonly List<RigidBody> rawBoxes = new();

    static float BeltZ(int belt) => belt * 1.5f;
    /// <summary>
    /// Boxes start 12 / 25 = 0.48 apart, from -6 to 5.52, which leaves gaps of 0.18 between boxes
    /// 0.3 wide. The spacing divides the belt length evenly, so a box wrapped back by one belt
    /// length fits into the same pattern.
    /// </summary>
    static float StartX(int box) => -BeltLength / 2f + box * (BeltLength / BoxesPerBelt);

    [GlobalSetup]
    public void Setup()
    {
        (host, ours) = BuildOurs(ourBoxes, withTriggers: false);
        (triggerHost, oursWithTriggers) = BuildOurs(triggerBoxes, withTriggers: true);
        BuildRaw();
        // Settling goes through the benchmark methods themselves, so the scenes are warmed by the
        // very code that is measured.
        for (int i = 0; i < SettleSteps; i++)
        {
            OursStep();
            OursWithTriggersStep();
            RawStep();
        }
        // A scene whose boxes fell off or stopped would measure something else.
        CheckRiding(ourBoxes[7].Position, ourBoxes[7].Velocity, "ours");
        CheckRiding(triggerBoxes[7].Position, triggerBoxes[7].Velocity, "ours with triggers");
        CheckRiding(rawBoxes[7].Position, rawBoxes[7].Velocity, "raw");
    }

    static void CheckRiding(Vector3 position, Vector3 velocity, string scene)
    {
        // The belt's top is at y = 0 (centre -0.5, height 1), so a riding box has its centre at
        // 0.15. A fallen box fails the height test, a stopped one the speed test.
        if (MathF.Abs(position.Y - BoxSize / 2f) > 0.02f || MathF.Abs(velocity.X - Speed) > 0.01f)
            throw new InvalidOperationException($"Boxes are not riding the belts in the {scene} scene: at {position}, moving {velocity}.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        ours.Dispose();
        triggerHost.Dispose();
        oursWithTriggers.Dispose();
        raw.Dispose();
    }

    static (GameHost, PhysicsWorld) BuildOurs(List<Rigidbody> boxes, bool withTriggers)
    {
        var host = new GameHost(new ManualClock());
        PhysicsWorld world = PhysicsWorld.ForHost(host);
        for (int b = 0; b < Belts; b++)
        {
            var belt = new GameObject("Belt");
            belt.Transform.Position = new Vector3(0f, -0.5f, BeltZ(b));
            var col = belt.AddComponent<BoxCollider>();
            // The belt runs from x = -7 to 7, one unit beyond the travel at each end, so a box
            // that passes 6 just before its wrap still has ground under it.
            col.Size = new Vector3(BeltLength + 2f, 1f, 1f);
            col.Material = PhysicsMaterial.Frictionless;

            if (withTriggers)
            {
                var end = new GameObject("End");
                // Covers x from 5 to 6, the last stretch before the wrap, so boxes keep entering
                // and leaving the trigger while the scene runs.
                end.Transform.Position = new Vector3(BeltLength / 2f - 0.5f, 0.3f, BeltZ(b));
                var t = end.AddComponent<BoxCollider>();
                t.Size = new Vector3(1f, 0.6f, 1f);
                t.IsTrigger = true;
            }

            for (int i = 0; i < BoxesPerBelt; i++)
            {
                var go = new GameObject("Box");
                go.Transform.Position = new Vector3(StartX(i), BoxSize / 2f, BeltZ(b));
                go.AddComponent<BoxCollider>().Size = new Vector3(BoxSize);
                var rb = go.AddComponent<Rigidbody>();
                rb.Mass = 0.5f;
                boxes.Add(rb);
            }
        }
        return (host, world);
    }

    void BuildRaw()
    {
        raw = new World { SolveMode = SolveMode.Deterministic };
        for (int b = 0; b < Belts; b++)
        {
            RigidBody belt = raw.CreateRigidBody();
            belt.AddShape(new BoxShape(BeltLength + 2f, 1f, 1f));
            belt.Position = new JVector(0f, -0.5f, BeltZ(b));
            belt.MotionType = MotionType.Static;
            belt.Friction = 0f;
            for (int i = 0; i < BoxesPerBelt; i++)
            {
                RigidBody box = raw.CreateRigidBody();
                // Preserve leaves mass and inertia alone while the shape is added; SetMassInertia
                // below gives the box the same 0.5 as in BuildOurs.
                box.AddShape(new BoxShape(BoxSize), MassInertiaUpdateMode.Preserve);
                box.Position = new JVector(StartX(i), BoxSize / 2f, BeltZ(b));
                box.Friction = 0f;
                box.Damping = (0f, 0f);
                box.SetMassInertia(0.5f);
                rawBoxes.Add(box);
            }
        }
    }

    [Benchmark]
    public void OursStep() => StepOurs(ours, ourBoxes);

    [Benchmark]
    public void OursWithTriggersStep() => StepOurs(oursWithTriggers, triggerBoxes);

    static void StepOurs(PhysicsWorld world, List<Rigidbody> boxes)
    {
        for (int i = 0; i < boxes.Count; i++)
        {
            Rigidbody rb = boxes[i];
            Vector3 v = rb.Velocity;
            // The vertical speed is kept, so gravity and contacts still decide how the box rests;
            // only the motion along and across the belt is forced.
            rb.Velocity = new Vector3(Speed, v.Y, 0f);
            Transform t = rb.Transform;
            Vector3 p = t.Position;
            // Moves back by exactly 12 instead of to a fixed start, so the overshoot survives:
            // 6.01 becomes -5.99 and the spacing holds.
            if (p.X > BeltLength / 2f) t.Position = new Vector3(p.X - BeltLength, p.Y, p.Z);
        }
        world.Step(Dt);
        // Dispatching is part of the timed step, so the engine scenes carry this cost while
        // RawStep has no counterpart to it.
        world.DispatchEvents();
    }

    [Benchmark(Baseline = true)]
    public void RawStep()
    {
        for (int i = 0; i < rawBoxes.Count; i++)
        {
            RigidBody box = rawBoxes[i];
            JVector v = box.Velocity;
            box.Velocity = new JVector(Speed, v.Y, 0f);
            JVector p = box.Position;
            if (p.X > BeltLength / 2f) box.Position = new JVector(p.X - BeltLength, p.Y, p.Z);
        }
        // The false keeps the library's step on the calling thread.
        raw.Step(Dt, false);
    }
}
