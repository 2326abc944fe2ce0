using System.Numerics;
using BenchmarkDotNet.Attributes;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Diagnostics;
using Crumbleworks.Engine.Physics;
using Crumbleworks.Engine.Pooling;

namespace Crumbleworks.Bench;

/// <summary>
/// 100 pooled physics boxes (a box collider and a rigidbody each) resting on a floor: one operation
/// despawns all of them, spawns them again where they were and runs one frame with one physics step,
/// so the exits of the old contacts and the enters of the new ones go through the world. The frame
/// alone is the baseline. Steady state should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PoolRespawnBench
{
    const string Template = "Box";
    const int Boxes = 100;
    const float BoxSize = 0.3f;
    const double Frame = 0.02;

    GameHost host = null!;
    ObjectPool pool = null!;
    readonly GameObject[] spawned = new GameObject[Boxes];
    readonly Vector3[] places = new Vector3[Boxes];

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        host = new GameHost(new ManualClock());
        PhysicsWorld.ForHost(host);
        pool = host.Pool = new ObjectPool(host);
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        pool.RegisterTemplate(Template, () =>
        {
            var go = new GameObject(Template);
            go.AddComponent<BoxCollider>().Size = new Vector3(BoxSize);
            go.AddComponent<Rigidbody>().Mass = 0.5f;
            return go;
        });
        for (int i = 0; i < Boxes; i++)
        {
            places[i] = new Vector3((i % 10 - 4.5f) * 0.6f, BoxSize / 2f, (i / 10 - 4.5f) * 0.6f);
            spawned[i] = pool.Spawn(Template, places[i], Quaternion.Identity);
        }
        for (int i = 0; i < 50; i++) host.Step(Frame);
        // Warm every list and buffer up to the size the cycle needs.
        for (int i = 0; i < 50; i++) DespawnAndRespawn();
        Vector3 p = spawned[7].Transform.Position;
        if (MathF.Abs(p.Y - BoxSize / 2f) > 0.02f)
            throw new InvalidOperationException($"The boxes are not resting on the floor: box 7 is at {p}.");
    }

    [Benchmark(Baseline = true)]
    public void FrameOnly() => host.Step(Frame);

    [Benchmark]
    public void DespawnAndRespawn()
    {
        for (int i = 0; i < Boxes; i++) pool.Despawn(spawned[i]);
        for (int i = 0; i < Boxes; i++) spawned[i] = pool.Spawn(Template, places[i], Quaternion.Identity);
        host.Step(Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
