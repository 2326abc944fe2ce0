/*
 * Checks how Camera maps between world, viewport and screen, and how it picks Camera.Main. The
 * constructor fixes the screen at 540 by 960, and MakeCamera sets a 60 degree field of view and an
 * orthographic size of 4; the expected numbers follow from these. Screen points start at the
 * bottom left with Y going up, and their Z is the depth ahead of the camera in world units.
 */
using System.Numerics;
using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Engine.Tests.Rendering;

public class CameraTests : HostFixture
{
    public CameraTests()
    {
        Host.ScreenWidth = 540;
        Host.ScreenHeight = 960;
    }

    Camera MakeCamera(bool orthographic, Vector3 position, Vector3 euler, string tag = Camera.MainCameraTag)
    {
        var go = new GameObject("Camera") { Tag = tag };
        Camera camera = go.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.FieldOfView = 60f;
        camera.OrthographicSize = 4f;
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        return camera;
    }

    /// <summary>
    /// Compares by distance, so the tolerance bounds the error of the whole vector and not of
    /// single components.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A straight and a turned pose for both projections. The turned ones expose a swapped axis or
    /// a wrong rotation order, which an unrotated camera would hide.
    /// </summary>
    public static TheoryData<bool, float, float, float> Poses => new()
    {
        { false, 0f, 0f, 0f },
        { false, 35f, -120f, 10f },
        { true, 0f, 0f, 0f },
        { true, 60f, 45f, 0f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Screen_and_world_points_round_trip(bool orthographic, float pitch, float yaw, float roll)
    {
        Camera camera = MakeCamera(orthographic, new Vector3(1f, 5f, -7f), new Vector3(pitch, yaw, roll));
        Vector3 forward = camera.Transform.Forward, right = camera.Transform.Right, up = camera.Transform.Up;
        Vector3 eye = camera.Transform.Position;
        // The points are built from the camera's own axes, so they lie in front of it in every
        // pose.
        foreach (Vector3 world in new[] { eye + forward * 6f, eye + forward * 12f + right * 2f - up * 1.5f, eye + forward * 3f + up })
        {
            Vector3 screen = camera.WorldToScreenPoint(world);
            Near(world, camera.ScreenToWorldPoint(screen));
        }
        // Now the other way round, from two opposite screen corners and a point inside, at depths
        // 2, 9 and 30. The tolerance is looser because these values run to hundreds of pixels.
        foreach (Vector3 screen in new[] { new Vector3(0f, 0f, 2f), new Vector3(540f, 960f, 9f), new Vector3(100f, 700f, 30f) })
            Near(screen, camera.WorldToScreenPoint(camera.ScreenToWorldPoint(screen)), 1e-2f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Right_and_up_of_the_camera_appear_right_and_up_on_screen(bool orthographic)
    {
        Camera camera = MakeCamera(orthographic, Vector3.Zero, Vector3.Zero);
        Vector3 ahead = camera.WorldToScreenPoint(new Vector3(0f, 0f, 5f));
        Near(new Vector3(270f, 480f, 5f), ahead);
        Assert.True(camera.WorldToScreenPoint(new Vector3(1f, 0f, 5f)).X > 270f);
        Assert.True(camera.WorldToScreenPoint(new Vector3(0f, 1f, 5f)).Y > 480f);
    }

    [Fact]
    public void The_vertical_field_of_view_spans_the_screen_height()
    {
        Camera camera = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        // Half of 60 degrees lies above the axis, so at depth 10 the view reaches 10 x tan 30,
        // about 5.77 units, up and down.
        float z = 10f, top = z * MathF.Tan(30f * MathF.PI / 180f);
        Assert.Equal(960f, camera.WorldToScreenPoint(new Vector3(0f, top, z)).Y, 2);
        Assert.Equal(0f, camera.WorldToScreenPoint(new Vector3(0f, -top, z)).Y, 2);
        // The width follows from the aspect ratio: 5.77 x 540 / 960 is about 3.25 units to the
        // right edge.
        float right = top * 540f / 960f;
        Assert.Equal(540f, camera.WorldToScreenPoint(new Vector3(right, 0f, z)).X, 2);
    }

    [Fact]
    public void The_orthographic_size_is_half_the_view_height_at_any_distance()
    {
        Camera camera = MakeCamera(true, Vector3.Zero, Vector3.Zero);
        Assert.Equal(960f, camera.WorldToScreenPoint(new Vector3(0f, 4f, 3f)).Y, 2);
        Assert.Equal(960f, camera.WorldToScreenPoint(new Vector3(0f, 4f, 300f)).Y, 2);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_ray_through_the_screen_centre_points_along_the_camera_forward(bool orthographic, float pitch, float yaw, float roll)
    {
        Camera camera = MakeCamera(orthographic, new Vector3(2f, 3f, 4f), new Vector3(pitch, yaw, roll));
        Ray ray = camera.ScreenPointToRay(new Vector2(270f, 480f));
        Near(camera.Transform.Forward, ray.Direction, 1e-4f);
        // The ray starts on the near plane, not at the camera's position.
        Near(camera.Transform.Position + camera.Transform.Forward * camera.NearClipPlane, ray.Origin, 1e-4f);
    }

    [Fact]
    public void A_ray_through_a_screen_point_passes_through_the_world_point_seen_there()
    {
        Camera camera = MakeCamera(false, new Vector3(0f, 8f, -6f), new Vector3(50f, 10f, 0f));
        var target = new Vector3(1.5f, 0.5f, 3f);
        Vector3 screen = camera.WorldToScreenPoint(target);
        Ray ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Projecting onto the ray gives the distance to its point nearest the target, provided
        // Direction has unit length. If the ray really passes through the target, that point is
        // the target.
        float along = Vector3.Dot(target - ray.Origin, ray.Direction);
        Near(target, ray.GetPoint(along), 1e-3f);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_projection_matrix_agrees_with_the_screen_mapping(bool orthographic, float pitch, float yaw, float roll)
    {
        // The window draws with ViewProjectionMatrix; hit tests use WorldToViewportPoint. They must agree.
        Camera camera = MakeCamera(orthographic, new Vector3(-1f, 2f, -3f), new Vector3(pitch, yaw, roll));
        Vector3 world = camera.Transform.Position + camera.Transform.Forward * 7f + camera.Transform.Right * 1.2f + camera.Transform.Up * 0.7f;
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), camera.ViewProjectionMatrix);
        // Dividing by W brings clip space to the range -1 to 1. Halving and adding 0.5 below then
        // gives viewport units, so 0 becomes 0.5, the middle.
        Vector3 ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        Vector3 viewport = camera.WorldToViewportPoint(world);
        Assert.Equal(viewport.X, ndc.X * 0.5f + 0.5f, 4);
        Assert.Equal(viewport.Y, ndc.Y * 0.5f + 0.5f, 4);
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void Depth_runs_from_minus_one_at_the_near_plane_to_one_at_the_far_plane()
    {
        Camera camera = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        camera.NearClipPlane = 0.5f;
        camera.FarClipPlane = 100f;
        float Ndc(float z)
        {
            Vector4 clip = Vector4.Transform(new Vector4(0f, 0f, z, 1f), camera.ViewProjectionMatrix);
            return clip.Z / clip.W;
        }
        // Depth uses the range -1 to 1, as in OpenGL. The perspective matrices that
        // System.Numerics builds run from 0 to 1, so they cannot simply be swapped in.
        Assert.Equal(-1f, Ndc(0.5f), 4);
        Assert.Equal(1f, Ndc(100f), 4);
        // Perspective depth is not linear in distance, so between the planes the test asks just
        // for the right order.
        Assert.True(Ndc(10f) < Ndc(20f));
    }

    [Fact]
    public void The_viewport_rect_limits_the_camera_to_part_of_the_screen()
    {
        Camera camera = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        camera.Rect = new ViewportRect(0.5f, 0f, 0.5f, 0.5f);
        // The rect is the right half and lower half of the screen: 0.5 x 540 = 270 for both left
        // edge and width, and 0.5 x 960 = 480 for the height. Aspect must come from these pixels
        // and not from the full screen.
        Assert.Equal((270f, 0f, 270f, 480f), camera.PixelRect);
        Assert.Equal(270f / 480f, camera.Aspect, 5);
        Vector3 centre = camera.WorldToScreenPoint(new Vector3(0f, 0f, 4f));
        // The middle of that rectangle is 270 + 270 / 2 = 405 across and 480 / 2 = 240 up.
        Assert.Equal(405f, centre.X, 3);
        Assert.Equal(240f, centre.Y, 3);
        Assert.True(camera.ContainsScreenPoint(new Vector2(400f, 100f)));
        Assert.False(camera.ContainsScreenPoint(new Vector2(100f, 100f)));
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_MainCamera()
    {
        Assert.Null(Camera.Main);
        // Created before the tagged cameras, so it would win if the search ignored the tag.
        Camera other = MakeCamera(false, Vector3.Zero, Vector3.Zero, tag: "Untagged");
        Camera first = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        Camera second = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        Assert.Same(first, Camera.Main);

        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        // A camera drops out either by being disabled itself or by its object being inactive; both
        // are tried here, which leaves no candidate.
        second.GameObject.SetActive(false);
        Assert.Null(Camera.Main);

        first.Enabled = true;
        Assert.Same(first, Camera.Main);
        EngineObject.Destroy(first.GameObject);
        // Destroy is followed by a step, so that the removal has taken effect before Main is asked
        // again.
        Host.Step();
        Assert.Null(Camera.Main);
        Assert.NotNull(other);
    }
}
