using System.Numerics;

namespace Crumbleworks.Engine.Paths;

/// <summary>
/// A smooth path through given points: one cubic Bezier segment between each pair of neighbours (and from
/// the last back to the first when closed). Control points are set automatically: each point's tangent
/// bisects the directions to its neighbours and reaches a third of the way along each adjacent segment,
/// so the curve passes through every point, straight runs stay straight and no segment overshoots.
/// Distances are measured along the curve through a table built once, so every query is a binary search
/// and allocates nothing. Immutable; safe to read from any thread.
/// </summary>
public sealed class BezierPath
{
    public const int DefaultSamplesPerSegment = 64;

    const float SamePointEpsilon = 1e-6f;

    readonly Vector3[] _points;
    readonly Vector3[] _controls; // per segment: start, out-control, in-control, end (end shared with the next start)
    readonly int _samplesPerSegment;
    readonly Vector3[] _samples;
    readonly float[] _distances; // distance along the path at each sample, from 0 to Length
    readonly Vector3[] _boundCentres; // per segment, a sphere holding all its samples: lets closest-point
    readonly float[] _boundRadii;     // searches skip segments that cannot beat the best so far

    /// <param name="points">At least one point. Repeated neighbours (and a closing point equal to the first) are dropped.</param>
    /// <param name="isClosed">Adds a segment from the last point back to the first.</param>
    /// <param name="samplesPerSegment">Resolution of the distance table.</param>
    public BezierPath(IReadOnlyList<Vector3> points, bool isClosed = false, int samplesPerSegment = DefaultSamplesPerSegment)
    {
        ArgumentNullException.ThrowIfNull(points);
        ArgumentOutOfRangeException.ThrowIfLessThan(samplesPerSegment, 1);
        _points = DistinctNeighbours(points, isClosed);
        IsClosed = isClosed && _points.Length > 1;
        _samplesPerSegment = samplesPerSegment;

        int n = _points.Length;
        SegmentCount = n < 2 ? 0 : IsClosed ? n : n - 1;
        _controls = BuildControls();

        _samples = new Vector3[SegmentCount * samplesPerSegment + 1];
        _distances = new float[_samples.Length];
        _samples[0] = _points[0];
        float length = 0f;
        for (int i = 1; i < _samples.Length; i++)
        {
            int segment = (i - 1) / samplesPerSegment;
            float t = (i - segment * samplesPerSegment) / (float)samplesPerSegment;
            _samples[i] = Evaluate(segment, t);
            length += Vector3.Distance(_samples[i - 1], _samples[i]);
            _distances[i] = length;
        }
        Length = length;

        _boundCentres = new Vector3[SegmentCount];
        _boundRadii = new float[SegmentCount];
        for (int segment = 0; segment < SegmentCount; segment++)
        {
            int first = segment * samplesPerSegment;
            Vector3 min = _samples[first], max = min;
            for (int i = first + 1; i <= first + samplesPerSegment; i++)
            {
                min = Vector3.Min(min, _samples[i]);
                max = Vector3.Max(max, _samples[i]);
            }
            _boundCentres[segment] = (min + max) * 0.5f;
            _boundRadii[segment] = Vector3.Distance(min, max) * 0.5f;
        }
    }

    /// <summary>The points the path passes through, in order, without repeated neighbours.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    public bool IsClosed { get; }
    public int SegmentCount { get; }

    /// <summary>Length along the curve, including the closing segment of a closed path.</summary>
    public float Length { get; }

    /// <summary>Distance along the path at which it passes <see cref="Points"/>[<paramref name="pointIndex"/>].</summary>
    public float GetDistanceAtPoint(int pointIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(pointIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(pointIndex, _points.Length);
        return _distances[pointIndex * _samplesPerSegment];
    }

    /// <summary>The point at a fraction of the length: 0 is the start, 1 the end.</summary>
    public Vector3 GetPointAtTime(float t, EndOfPathInstruction end = EndOfPathInstruction.Loop) =>
        GetPointAtDistance(t * Length, end);

    public Vector3 GetPointAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        if (SegmentCount == 0)
            return _points[0];
        Locate(Wrap(distance, end), out int segment, out float t);
        return Evaluate(segment, t);
    }

    /// <summary>
    /// The unit tangent at a distance, pointing the way the path runs from its first point to its last
    /// (also while <see cref="EndOfPathInstruction.Reverse"/> walks it backwards). +Z for a one-point path.
    /// </summary>
    public Vector3 GetDirectionAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        if (SegmentCount == 0)
            return Vector3.UnitZ;
        Locate(Wrap(distance, end), out int segment, out float t);
        Vector3 d = Derivative(segment, t);
        if (d.LengthSquared() > 1e-12f)
            return Vector3.Normalize(d);
        // A point where the curve stops for an instant (it turns back on itself): use the nearby chord.
        int i = Math.Min(segment * _samplesPerSegment + (int)(t * _samplesPerSegment), _samples.Length - 2);
        Vector3 chord = _samples[i + 1] - _samples[i];
        return chord.LengthSquared() > 1e-12f ? Vector3.Normalize(chord) : Vector3.UnitZ;
    }

    /// <summary>The rotation whose forward (+Z) runs along the path and whose up is as near +Y as it can be.</summary>
    public Quaternion GetRotationAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop) =>
        Euler.LookRotation(GetDirectionAtDistance(distance, end), Vector3.UnitY);

    /// <summary>The distance along the path of the path point nearest to <paramref name="point"/>.</summary>
    public float GetClosestDistanceAlongPath(Vector3 point)
    {
        if (SegmentCount == 0)
            return 0f;
        // Search the segment whose bounds are nearest first, so the others are mostly skipped.
        int nearest = 0;
        float nearestReach = float.PositiveInfinity;
        for (int segment = 0; segment < SegmentCount; segment++)
        {
            float reach = Vector3.Distance(point, _boundCentres[segment]) - _boundRadii[segment];
            if (reach < nearestReach)
            {
                nearestReach = reach;
                nearest = segment;
            }
        }
        float best = float.PositiveInfinity;
        float bestDistance = 0f;
        SearchSegment(nearest, point, ref best, ref bestDistance);
        for (int segment = 0; segment < SegmentCount; segment++)
        {
            float reach = Vector3.Distance(point, _boundCentres[segment]) - _boundRadii[segment];
            if (segment == nearest || (reach > 0f && reach * reach >= best))
                continue;
            SearchSegment(segment, point, ref best, ref bestDistance);
        }
        return bestDistance;
    }

    void SearchSegment(int segment, Vector3 point, ref float best, ref float bestDistance)
    {
        int first = segment * _samplesPerSegment;
        for (int i = first; i < first + _samplesPerSegment; i++)
        {
            Vector3 a = _samples[i];
            Vector3 ab = _samples[i + 1] - a;
            float lengthSquared = ab.LengthSquared();
            float s = lengthSquared > 0f ? Math.Clamp(Vector3.Dot(point - a, ab) / lengthSquared, 0f, 1f) : 0f;
            float gap = Vector3.DistanceSquared(point, a + ab * s);
            if (gap < best)
            {
                best = gap;
                bestDistance = _distances[i] + s * (_distances[i + 1] - _distances[i]);
            }
        }
    }

    public Vector3 GetClosestPointOnPath(Vector3 point) =>
        GetPointAtDistance(GetClosestDistanceAlongPath(point), EndOfPathInstruction.Stop);

    float Wrap(float distance, EndOfPathInstruction end)
    {
        float length = Length;
        if (!float.IsFinite(distance))
            distance = 0f;
        if (length <= 0f)
            return 0f;
        switch (end)
        {
            case EndOfPathInstruction.Stop:
                return Math.Clamp(distance, 0f, length);
            case EndOfPathInstruction.Reverse:
                float cycle = distance - 2f * length * MathF.Floor(distance / (2f * length));
                return cycle <= length ? cycle : 2f * length - cycle;
            default:
                // Exactly the length stays at the end rather than jumping back to the start.
                if (distance >= 0f && distance <= length)
                    return distance;
                return Math.Clamp(distance - length * MathF.Floor(distance / length), 0f, length);
        }
    }

    /// <summary>Segment and curve parameter at a distance in [0, Length], through the distance table.</summary>
    void Locate(float distance, out int segment, out float t)
    {
        int last = _distances.Length - 1;
        int i = Array.BinarySearch(_distances, distance);
        if (i < 0)
            i = ~i - 1; // the sample before the distance
        i = Math.Clamp(i, 0, last - 1);
        float span = _distances[i + 1] - _distances[i];
        float fraction = span > 0f ? Math.Clamp((distance - _distances[i]) / span, 0f, 1f) : 0f;
        float u = (i + fraction) / _samplesPerSegment;
        segment = Math.Min((int)u, SegmentCount - 1);
        t = Math.Clamp(u - segment, 0f, 1f);
    }

    Vector3 Evaluate(int segment, float t)
    {
        int k = segment * 3;
        Vector3 p0 = _controls[k], p1 = _controls[k + 1], p2 = _controls[k + 2], p3 = _controls[k + 3];
        float s = 1f - t;
        return s * s * s * p0 + 3f * s * s * t * p1 + 3f * s * t * t * p2 + t * t * t * p3;
    }

    Vector3 Derivative(int segment, float t)
    {
        int k = segment * 3;
        Vector3 p0 = _controls[k], p1 = _controls[k + 1], p2 = _controls[k + 2], p3 = _controls[k + 3];
        float s = 1f - t;
        return 3f * s * s * (p1 - p0) + 6f * s * t * (p2 - p1) + 3f * t * t * (p3 - p2);
    }

    Vector3[] BuildControls()
    {
        var controls = new Vector3[SegmentCount * 3 + 1];
        int n = _points.Length;
        for (int s = 0; s < SegmentCount; s++)
        {
            Vector3 a = _points[s];
            Vector3 b = _points[(s + 1) % n];
            float third = Vector3.Distance(a, b) / 3f;
            controls[s * 3] = a;
            controls[s * 3 + 1] = a + TangentAt(s) * third;
            controls[s * 3 + 2] = b - TangentAt((s + 1) % n) * third;
            controls[s * 3 + 3] = b;
        }
        return controls;
    }

    /// <summary>Unit tangent at a point; zero where the path turns straight back (a cusp).</summary>
    Vector3 TangentAt(int i)
    {
        int n = _points.Length;
        bool hasPrevious = IsClosed || i > 0;
        bool hasNext = IsClosed || i < n - 1;
        Vector3 toNext = hasNext ? Vector3.Normalize(_points[(i + 1) % n] - _points[i]) : Vector3.Zero;
        Vector3 fromPrevious = hasPrevious ? Vector3.Normalize(_points[i] - _points[(i - 1 + n) % n]) : Vector3.Zero;
        if (!hasPrevious)
            return toNext;
        if (!hasNext)
            return fromPrevious;
        Vector3 sum = toNext + fromPrevious;
        return sum.LengthSquared() > 1e-8f ? Vector3.Normalize(sum) : Vector3.Zero;
    }

    static Vector3[] DistinctNeighbours(IReadOnlyList<Vector3> points, bool isClosed)
    {
        if (points.Count == 0)
            throw new ArgumentException("A path needs at least one point.", nameof(points));
        var kept = new List<Vector3>(points.Count);
        for (int i = 0; i < points.Count; i++)
        {
            Vector3 p = points[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new ArgumentException($"Path point {i} is not a finite position.", nameof(points));
            if (kept.Count == 0 || Vector3.DistanceSquared(kept[^1], p) > SamePointEpsilon * SamePointEpsilon)
                kept.Add(p);
        }
        if (isClosed && kept.Count > 1 && Vector3.DistanceSquared(kept[0], kept[^1]) <= SamePointEpsilon * SamePointEpsilon)
            kept.RemoveAt(kept.Count - 1);
        return kept.ToArray();
    }
}
