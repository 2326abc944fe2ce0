/*
 * Times the building of one draw list over a fixed scene of 1500 cubes, once with the cubes left
 * alone and once after turning each of them. Setup makes the host, camera, light and cubes and
 * builds the list a first time, so both benchmarks measure the rebuilding of a list that has
 * already grown. They share the host, camera and list, and return the instance count so that the
 * work has a used result.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Bench;

/// <summary>
/// The CPU side of drawing the boxes bench scene: 1500 moving boxes in six colours, culled, batched and
/// packed for the GPU once per frame. Must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class DrawListBenchmarks
{
    GameHost host = null!;
    Camera camera = null!;
    Transform[] boxes = [];
    readonly DrawList list = new();
    float t;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new ManualClock()) { ScreenWidth = 540, ScreenHeight = 960 };
        var cam = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        camera = cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 22f, -14f);
        cam.Transform.LookAt(new Vector3(0f, 0f, 12f));
        new GameObject("Sun").AddComponent<Light>();
        var materials = new[] { "#E4572E", "#F3A712", "#29335C", "#A8C686", "#669BBC", "#D81E5B" }.Select(h => new Material(Color.FromHex(h))).ToArray();
        boxes = new Transform[1500];
        for (int i = 0; i < boxes.Length; i++)
        {
            // Thirty cubes to a row, 0.6 apart. For i = 31 the column is 1 and the integer
            // division gives row 1, so x = (1 - 15) * 0.6 = -8.4 and z = 0.6 - 2 = -1.4.
            MeshRenderer r = Primitives.Create(PrimitiveType.Cube, "Box", new Vector3((i % 30 - 15) * 0.6f, 0.25f, i / 30 * 0.6f - 2f), new Vector3(0.4f));
            r.SharedMaterial = materials[i % materials.Length];
            boxes[i] = r.Transform;
        }
        list.Build(RenderWorld.For(host), camera);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "Build the draw list of 1500 still boxes")]
    public int BuildStill()
    {
        list.Build(RenderWorld.For(host), camera);
        return list.InstanceCount;
    }

    [Benchmark(Description = "Move 1500 boxes and build their draw list")]
    public int MoveAndBuild()
    {
        // Time moves on with each call, so no cube keeps the rotation it had in the last build.
        t += 1f / 60f;
        for (int i = 0; i < boxes.Length; i++)
            boxes[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t + i * 0.1f);
        list.Build(RenderWorld.For(host), camera);
        return list.InstanceCount;
    }
}
