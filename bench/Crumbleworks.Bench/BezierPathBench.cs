using System.Numerics;
using BenchmarkDotNet.Attributes;
using Crumbleworks.Engine.Paths;

namespace Crumbleworks.Bench;

/// <summary>The per-frame queries of a path belt: closest distance, then direction and point there. Must allocate nothing.</summary>
[MemoryDiagnoser]
public class BezierPathBench
{
    BezierPath _path = null!;
    Vector3 _body;

    [GlobalSetup]
    public void Setup()
    {
        var points = new Vector3[10];
        for (int i = 0; i < points.Length; i++)
            points[i] = new Vector3(i * 3f, 0, MathF.Sin(i) * 4f);
        _path = new BezierPath(points);
        _body = new Vector3(13.2f, 0.4f, 1.1f);
    }

    [Benchmark]
    public Vector3 BeltStep()
    {
        float d = _path.GetClosestDistanceAlongPath(_body);
        return _path.GetDirectionAtDistance(d) + _path.GetPointAtDistance(d) - _body;
    }
}
