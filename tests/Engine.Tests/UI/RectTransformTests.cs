/*
 * Checks how anchors, pivot, position and size turn into screen corners, how the canvas scale is
 * computed, and hit testing. Expected values are in screen pixels with the origin at the bottom
 * left; rectangles are laid out in units of a 1080 x 1920 reference and multiplied by the canvas
 * scale. Many tests change a property or the screen size and read corners straight away, so layout
 * has to be up to date on reading, without a frame in between.
 */
using System.Numerics;
using Crumbleworks.Engine.UI;

namespace Crumbleworks.Engine.Tests.UI;

public class RectTransformTests : UiFixture
{
    /// <summary>
    /// Returns one world corner without its z. The index runs from 0 to 3; the tests use 0 for the
    /// bottom left and 2 for the top right.
    /// </summary>
    static Vector2 Corner(RectTransform rt, int i)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2(c[i].X, c[i].Y);
    }

    /// <summary>
    /// The size is the anchor span times the parent size plus sizeDelta, and the pivot lies at its
    /// point between the anchors plus the position. In the last row the width is 0.5 × 1080 + 0 =
    /// 540 around x = 540, giving 270 to 810; the height is 80 around 960 - 100 = 860, giving 820
    /// to 900. A stretched rectangle with a negative sizeDelta is smaller than its anchors' span.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> bottom-left, top-right on a 1080 x 1920 screen
        { new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(100, 100), new(490, 910), new(590, 1010) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new(10, 20), new(110, 70) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(100, 50), new(970, 1850), new(1070, 1900) },
        { Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-20, -40), new(10, 20), new(1070, 1900) },
        { Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 30), new(-100, 200), new(50, 30), new(1030, 230) },
        { new(0.5f), new(0.5f), new(0, 1), Vector2.Zero, new(200, 100), new(540, 860), new(740, 960) },
        { new(0.25f, 0.5f), new(0.75f, 0.5f), new(0.5f), new(0, -100), new(0, 80), new(270, 820), new(810, 900) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_position_and_size_place_the_rectangle(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 position, Vector2 sizeDelta, Vector2 bottomLeft, Vector2 topRight)
    {
        RectTransform rt = NewRect(NewCanvas().Transform, anchorMin, anchorMax, pivot, position, sizeDelta);
        Near(bottomLeft, Corner(rt, 0));
        Near(topRight, Corner(rt, 2));
    }

    /// <summary>
    /// At 1080 x 960 the width ratio is 1 and the height ratio 0.5. Half-way between their
    /// logarithms is 0.707, where a plain average would give 0.75. A match of 0 uses only the width
    /// and 1 only the height.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1080, 960, 0f, 1f)]
    [InlineData(1080, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0.5f, 0.70710677f)]
    public void Scale_factor_blends_width_and_height_in_log_space(int width, int height, float match, float expected)
    {
        Near(expected, Canvas.ComputeScaleFactor(new Vector2(width, height), new Vector2(1080, 1920), CanvasScaleMode.MatchWidthOrHeight, match), 1e-5f);
    }

    [Fact]
    public void Expand_keeps_the_whole_reference_area_on_a_wide_window()
    {
        // The ratios are 1.185 for the width and 0.533 for the height, and Expand takes the
        // smaller so that both fit. The match value of 0.5 has no say here; blending would give
        // about 0.795.
        float s = Canvas.ComputeScaleFactor(new Vector2(1280, 1024), new Vector2(1080, 1920), CanvasScaleMode.Expand, 0.5f);
        Near(1024f / 1920f, s, 1e-5f);
        Assert.True(1080 * s <= 1280 && 1920 * s <= 1024.001f);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    public void A_root_canvas_covers_the_screen_and_scales_its_content(int width, int height)
    {
        Host.ScreenWidth = width;
        Host.ScreenHeight = height;
        Canvas canvas = NewCanvas();
        float s = width / 1080f;
        Near(s, canvas.ScaleFactor);
        // The canvas keeps its reference size in its own units; only the world corners follow the
        // pixels of the screen.
        Near(new Vector2(1080, 1920), canvas.RectTransform.Rect.Size);
        Near(Vector2.Zero, Corner(canvas.RectTransform, 0));
        Near(new Vector2(width, height), Corner(canvas.RectTransform, 2));

        // A 200 x 100 box 100 units from the bottom-right corner keeps its place in reference units.
        RectTransform rt = NewRect(canvas.Transform, new(1, 0), new(1, 0), new(1, 0), new(-100, 100), new(200, 100));
        // The right edge is 1080 - 100 = 980 and the left 200 less, 780. At half scale the corner
        // lands on (390, 50).
        Near(new Vector2(780, 100) * s, Corner(rt, 0));
        Near(new Vector2(980, 200) * s, Corner(rt, 2));
    }

    [Fact]
    public void A_screen_resize_moves_anchored_children_with_the_canvas()
    {
        Canvas canvas = NewCanvas();
        RectTransform rt = NewRect(canvas.Transform, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(100, 100));
        Near(new Vector2(1080, 1920), Corner(rt, 2));
        Host.ScreenWidth = 540;
        Host.ScreenHeight = 960;
        Near(new Vector2(540, 960), Corner(rt, 2));
        // The pivot is the top-right corner here, so the transform's position must match that
        // corner after the resize.
        Assert.Equal(new Vector3(540, 960, 0), rt.Transform.Position);
    }

    [Fact]
    public void Moving_the_transform_from_outside_updates_the_anchored_position()
    {
        Canvas canvas = NewCanvas();
        RectTransform rt = NewRect(canvas.Transform, Vector2.Zero, Vector2.Zero, new(0.5f), new(100, 100), new(50, 50));
        Assert.Equal(new Vector3(100, 100, 0), rt.Transform.Position);

        // The anchors sit at the screen origin and the scale is 1, so position and anchored
        // position are the same numbers. The corner is half of 50 away from the pivot, at 275 and
        // 375. The link works in both directions, as the assignment below shows.
        rt.Transform.Position = new Vector3(300, 400, 0); // as a tween would
        Near(new Vector2(300, 400), rt.AnchoredPosition);
        Near(new Vector2(275, 375), Corner(rt, 0));

        rt.AnchoredPosition = new Vector2(10, 20);
        Assert.Equal(new Vector3(10, 20, 0), rt.Transform.Position);
    }

    [Fact]
    public void Children_follow_the_parent_rectangle_scale_and_pivot()
    {
        Canvas canvas = NewCanvas();
        RectTransform panel = NewRect(canvas.Transform, new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(400, 200));
        RectTransform child = NewRect(panel.Transform, new(1, 1), new(1, 1), new(1, 1), Vector2.Zero, new(100, 50));
        // The panel reaches from its centre (540, 960) 200 to the right and 100 up, and the child
        // touches that corner.
        Near(new Vector2(740, 1060), Corner(child, 2));

        panel.SizeDelta = new Vector2(600, 200); // the child stays in the top-right corner
        Near(new Vector2(840, 1060), Corner(child, 2));

        panel.Transform.LocalScale = new Vector3(2, 2, 1); // scales about the panel's pivot
        // Half the panel's size, 300 x 100, doubles to 600 x 200. The child doubles too, to 200 x
        // 100, which puts its bottom-left corner at +400, +100.
        Near(new Vector2(540 + 600, 960 + 200), Corner(child, 2));
        Near(new Vector2(540 + 400, 960 + 100), Corner(child, 0));
    }

    [Fact]
    public void Size_with_current_anchors_accounts_for_stretching()
    {
        Canvas canvas = NewCanvas();
        RectTransform rt = NewRect(canvas.Transform, Vector2.Zero, new(1, 0.5f), new(0.5f), Vector2.Zero, Vector2.Zero);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 500);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 300);
        // The anchors already span 1080 x 960, so sizeDelta holds the difference: 500 - 1080 =
        // -580 and 300 - 960 = -660.
        Near(new Vector2(-580, -660), rt.SizeDelta);
        Near(new Vector2(500, 300), rt.Rect.Size);
    }

    [Fact]
    public void Hit_test_respects_pivot_rotation_and_a_zero_scale()
    {
        Canvas canvas = NewCanvas();
        RectTransform rt = NewRect(canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100), new(200, 20));
        Assert.True(rt.ContainsScreenPoint(new Vector2(290, 110)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(90, 110)));

        // Turning counter-clockwise about the pivot at (100, 100) makes the box cover x 80 to 100
        // and y 100 to 300, so the two points swap their results.
        rt.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // now standing up from its pivot
        Assert.True(rt.ContainsScreenPoint(new Vector2(90, 290)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(290, 110)));

        rt.Transform.LocalScale = Vector3.Zero;
        // Even the pivot itself, the one point the collapsed rectangle still occupies, must not
        // count as a hit.
        Assert.False(rt.ContainsScreenPoint(new Vector2(100, 100)));
    }
}
