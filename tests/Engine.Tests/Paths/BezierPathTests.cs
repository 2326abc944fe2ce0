/*
 * Checks the geometry of BezierPath: it passes through its points, has the right length, and
 * answers queries by distance, by time and by nearest point. The tests build a path from a few
 * points and compare its answers with values known from geometry, or with a second, cruder way of
 * getting the same value. Curvy serves the general cases, Straight and the short inline paths
 * those with exact answers. The two Near helpers do the comparing within a tolerance, since the
 * results are floating point. The last tests cover repeated points, a path that doubles back, and
 * input that is refused.
 */
using System.Numerics;
using Crumbleworks.Engine.Paths;

namespace Crumbleworks.Engine.Tests.Paths;

public sealed class BezierPathTests
{
    /// <summary>
    /// The points vary in x, y and z and no two are equal, so each one keeps its own index and
    /// distance.
    /// </summary>
    static readonly Vector3[] Curvy =
    [
        new(0, 0, 0), new(4, 0, 1), new(6, 2, 5), new(2, 1, 9), new(-3, 0, 7),
    ];

    /// <summary>
    /// The gaps are uneven on purpose of the test, 1, 4, 0.5 and 6.5, adding up to 12; a curve that
    /// overshot a short gap would run back on itself and come out longer.
    /// </summary>
    static readonly Vector3[] Straight =
    [
        new(0, 0, 0), new(1, 0, 0), new(5, 0, 0), new(5.5f, 0, 0), new(12, 0, 0),
    ];

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_path_passes_through_every_given_point(bool closed)
    {
        var path = new BezierPath(Curvy, closed);

        for (int i = 0; i < Curvy.Length; i++)
        {
            // Goes from index to distance and back to a point. Stop matters for the last point of
            // the open path, whose distance is the whole length: rounding must not carry it round
            // to the start.
            Near(Curvy[i], path.GetPointAtDistance(path.GetDistanceAtPoint(i), EndOfPathInstruction.Stop), 1e-4f);
            Near(Curvy[i], path.GetClosestPointOnPath(Curvy[i]), 1e-3f);
            if (i > 0)
                Assert.True(path.GetDistanceAtPoint(i) > path.GetDistanceAtPoint(i - 1));
        }
        Near(Curvy[0], path.GetPointAtTime(0f));
    }

    [Fact]
    public void A_straight_path_is_as_long_as_the_line_and_never_overshoots()
    {
        var path = new BezierPath(Straight);

        Near(12f, path.Length, 1e-4f);
        // A step of 0.25 is exact in binary, so the loop ends on 12 itself and the end point is
        // tested too.
        for (float d = 0; d <= 12f; d += 0.25f)
            Near(new Vector3(d, 0, 0), path.GetPointAtDistance(d, EndOfPathInstruction.Stop), 1e-3f);
        Near(Vector3.UnitX, path.GetDirectionAtDistance(3.3f), 1e-5f);
    }

    [Fact]
    public void A_diagonal_straight_path_has_its_geometric_length()
    {
        // The difference is (-5, 5, -2.5), whose length is the square root of 56.25, so 7.5; the
        // inner points split it into 0.75, 5.25 and 1.5.
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(-4, 7, 0.5f);
        var path = new BezierPath([a, Vector3.Lerp(a, b, 0.1f), Vector3.Lerp(a, b, 0.8f), b]);

        Near(Vector3.Distance(a, b), path.Length, 1e-4f);
        Near(b, path.GetPointAtTime(1f));
    }

    [Fact]
    public void A_closed_ring_of_points_is_close_to_the_circle_through_them()
    {
        const int n = 12;
        var ring = new Vector3[n];
        for (int i = 0; i < n; i++)
            ring[i] = new Vector3(MathF.Cos(i * MathF.Tau / n), 0, MathF.Sin(i * MathF.Tau / n)) * 10f;
        var path = new BezierPath(ring, isClosed: true);

        // The tolerance is tight enough to tell a curve from straight chords: the circle measures
        // 62.83, the twelve-sided polygon 62.12, and 1% allows only 0.63.
        Near(MathF.Tau * 10f, path.Length, 0.01f * MathF.Tau * 10f);
        // The middle of a straight chord would lie at 10 * cos(15°) = 9.66 from the centre,
        // outside the 0.1 allowed here.
        for (float d = 0; d < path.Length; d += 0.5f)
            Near(10f, path.GetPointAtDistance(d).Length(), 0.1f);
        Near(ring[0], path.GetPointAtDistance(path.Length), 1e-3f); // the closing segment ends where it began
    }

    [Fact]
    public void Closest_distance_of_known_points()
    {
        var line = new BezierPath([new Vector3(0, 0, 0), new Vector3(10, 0, 0)]);
        // The nearest point of a line is the projection, here x = 3. The next two queries project
        // to -4 and 12, off the line, and must clamp to 0 and 10.
        Near(3f, line.GetClosestDistanceAlongPath(new Vector3(3, 5, -2)));
        Near(0f, line.GetClosestDistanceAlongPath(new Vector3(-4, 1, 0)));
        Near(10f, line.GetClosestDistanceAlongPath(new Vector3(12, 0, 0)));
        Near(new Vector3(7, 0, 0), line.GetClosestPointOnPath(new Vector3(7, 0, 3)));

        var path = new BezierPath(Curvy);
        for (float d = 0.5f; d < path.Length; d += 1.7f)
        {
            // Step a little off the path, sideways to its direction: the nearest path point is where we left it.
            Vector3 side = Vector3.Normalize(Vector3.Cross(path.GetDirectionAtDistance(d), Vector3.UnitY)) * 0.05f;
            Near(d, path.GetClosestDistanceAlongPath(path.GetPointAtDistance(d) + side), 0.02f);
        }
    }

    [Fact]
    public void No_point_of_the_path_is_nearer_than_the_closest_point()
    {
        var path = new BezierPath(Curvy, isClosed: true);
        // The fixed seed gives the same queries on each run, so a failure can be repeated.
        var random = new Random(7);
        for (int k = 0; k < 200; k++)
        {
            // Spans x from -6 to 10, y from -2 to 4 and z from -2 to 12, a margin around the given
            // points on every side.
            var query = new Vector3(random.NextSingle() * 16 - 6, random.NextSingle() * 6 - 2, random.NextSingle() * 14 - 2);
            float found = Vector3.Distance(query, path.GetClosestPointOnPath(query));
            // Walks the whole path in small steps as a brute-force check. The slack of 1e-3 covers
            // rounding and the limited precision of the closest-point search.
            for (float d = 0; d < path.Length; d += 0.05f)
                Assert.True(Vector3.Distance(query, path.GetPointAtDistance(d)) >= found - 1e-3f, $"{query} is nearer to the path at {d}");
        }
    }

    [Fact]
    public void Loop_wraps_past_either_end()
    {
        var path = new BezierPath(Curvy);
        float length = path.Length;

        Near(path.GetPointAtDistance(2f), path.GetPointAtDistance(length + 2f, EndOfPathInstruction.Loop));
        Near(path.GetPointAtDistance(2f), path.GetPointAtDistance(3 * length + 2f, EndOfPathInstruction.Loop));
        Near(path.GetPointAtDistance(length - 2f), path.GetPointAtDistance(-2f, EndOfPathInstruction.Loop));
        // Exactly one length stays at the end instead of wrapping to 0. On an open path that is
        // visible, as the ends are different points.
        Near(Curvy[^1], path.GetPointAtDistance(length, EndOfPathInstruction.Loop));
    }

    [Fact]
    public void Stop_clamps_to_the_ends()
    {
        var path = new BezierPath(Curvy);

        Near(Curvy[^1], path.GetPointAtDistance(path.Length + 5f, EndOfPathInstruction.Stop), 1e-4f);
        Near(Curvy[0], path.GetPointAtDistance(-3f, EndOfPathInstruction.Stop), 1e-4f);
        // Time 1 is the end of the path, so 1.5 lies past it and clamps.
        Near(Curvy[^1], path.GetPointAtTime(1.5f, EndOfPathInstruction.Stop), 1e-4f);
    }

    [Fact]
    public void Reverse_goes_back_and_forth()
    {
        var path = new BezierPath(Curvy);
        float length = path.Length;

        // Distance folds back at each end: length + 2 is 2 before the end, 2 * length + 2 is 2
        // after the start again, and -2 mirrors to 2.
        Near(path.GetPointAtDistance(length - 2f), path.GetPointAtDistance(length + 2f, EndOfPathInstruction.Reverse));
        Near(path.GetPointAtDistance(2f), path.GetPointAtDistance(2 * length + 2f, EndOfPathInstruction.Reverse));
        Near(path.GetPointAtDistance(2f), path.GetPointAtDistance(-2f, EndOfPathInstruction.Reverse));
        Near(Curvy[0], path.GetPointAtDistance(2 * length, EndOfPathInstruction.Reverse), 1e-3f);
    }

    [Fact]
    public void Direction_is_the_unit_tangent_and_rotation_looks_along_it_with_y_up()
    {
        var path = new BezierPath(Curvy);
        const float h = 0.01f;
        // Stays half a unit clear of both ends, so d - h and d + h remain on the path and the
        // chord is a true central difference.
        for (float d = 0.5f; d < path.Length - 0.5f; d += 0.9f)
        {
            Vector3 direction = path.GetDirectionAtDistance(d);
            Vector3 chord = Vector3.Normalize(path.GetPointAtDistance(d + h) - path.GetPointAtDistance(d - h));
            Near(1f, direction.Length(), 1e-4f);
            Near(chord, direction, 2e-3f);

            Quaternion rotation = path.GetRotationAtDistance(d);
            Near(direction, Vector3.Transform(Vector3.UnitZ, rotation), 1e-4f);
            Vector3 right = Vector3.Transform(Vector3.UnitX, rotation);
            Near(0f, right.Y, 1e-4f); // no roll: right stays level, so up leans only as far as the slope needs
            // Right would be level in an upside-down pose as well; this rules that one out.
            Assert.True(Vector3.Transform(Vector3.UnitY, rotation).Y > 0f);
        }
    }

    [Fact]
    public void A_path_heading_along_plus_x_is_a_quarter_turn_of_yaw()
    {
        var path = new BezierPath([Vector3.Zero, new Vector3(5, 0, 0)]);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.9999 means the two differ by less than about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, path.GetRotationAtDistance(1f))) > 0.9999f);
    }

    [Fact]
    public void Repeated_points_are_dropped_and_a_single_point_is_a_still_path()
    {
        var p = new Vector3(1, 2, 3);
        var still = new BezierPath([p, p, p]);
        Assert.Equal(0f, still.Length);
        Assert.Single(still.Points);
        // With no length to travel, any distance gives the one point, and the direction falls back
        // to +Z because there is no tangent to take it from.
        Assert.Equal(p, still.GetPointAtDistance(5f));
        Assert.Equal(0f, still.GetClosestDistanceAlongPath(Vector3.Zero));
        Assert.Equal(Vector3.UnitZ, still.GetDirectionAtDistance(1f));

        // Repeats at the start and at the end both collapse, leaving two points 4 apart.
        var path = new BezierPath([Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 4), new Vector3(0, 0, 4)]);
        Assert.Equal(2, path.Points.Count);
        Near(4f, path.Length, 1e-4f);
        Near(Vector3.UnitZ, path.GetDirectionAtDistance(2f), 1e-5f);
    }

    [Fact]
    public void A_path_that_turns_straight_back_still_has_a_direction()
    {
        var path = new BezierPath([Vector3.Zero, new Vector3(0, 0, 4), Vector3.Zero]);
        Near(8f, path.Length, 1e-3f);
        Near(new Vector3(0, 0, 4), path.GetPointAtDistance(4f), 1e-3f);
        Near(Vector3.UnitZ, path.GetDirectionAtDistance(2f), 1e-4f);
        Near(-Vector3.UnitZ, path.GetDirectionAtDistance(6f), 1e-4f);
        // At the turn the incoming and outgoing directions cancel out, so no particular direction
        // is expected, just a unit vector rather than zero or NaN.
        Near(1f, path.GetDirectionAtDistance(4f).Length(), 1e-4f);
    }

    [Fact]
    public void Bad_points_are_refused()
    {
        // Assert.Throws wants this exact exception type; a derived one such as
        // ArgumentNullException would fail the test.
        Assert.Throws<ArgumentException>(() => new BezierPath(Array.Empty<Vector3>()));
        Assert.Throws<ArgumentException>(() => new BezierPath([Vector3.Zero, new Vector3(float.NaN, 0, 0)]));
    }
}
