/*
 * Checks the geometry an Image produces: the fill modes, nine-slicing and aspect fitting, plus the
 * pixels of the built-in coin icon. Most tests set up an image, build it into a UiMesh and compare
 * corner positions and texture coordinates, or the area and winding of the triangles. Positions
 * are relative to the pivot at the centre, with y up, so a 200 x 100 image runs from (-100, -50)
 * to (100, 50).
 */
using System.Numerics;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.UI;

namespace Crumbleworks.Engine.Tests.UI;

public class ImageTests : UiFixture
{
    /// <summary>
    /// Adds up the signed areas of the triangles, half the cross product of two edges, positive
    /// when counter-clockwise with y up. Overlapping triangles count twice, so a matching total
    /// also speaks against overlaps. An empty mesh gives 0 and true. Indices must come in threes.
    /// </summary>
    static float SignedArea(UiMesh mesh, out bool allCounterClockwise)
    {
        float total = 0f;
        allCounterClockwise = true;
        ReadOnlySpan<Vector2> p = mesh.Positions;
        ReadOnlySpan<int> idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vector2 a = p[idx[i]], b = p[idx[i + 1]], c = p[idx[i + 2]];
            float area = ((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
            // The small margin lets degenerate triangles through, whose area may round to just
            // below zero.
            if (area < -1e-3f) allCounterClockwise = false;
            total += area;
        }
        return total;
    }

    Image NewImage(Vector2 size)
    {
        Image image = UiFactory.CreateImage("img", NewCanvas().Transform, size, Color.White, CoinIcon.Sprite);
        image.Type = ImageType.Filled;
        return image;
    }

    /// <summary>
    /// NaN has its own case because comparisons with it are false, so an ordinary clamp would let
    /// it pass.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_clamps(float set, float expected)
    {
        Image image = NewImage(new(100, 100));
        image.FillAmount = set;
        Assert.Equal(expected, image.FillAmount);
    }

    /// <summary>
    /// A quarter of a 200 x 100 image is 50 wide or 25 high. Origin 0 is the left or bottom edge, 1
    /// the right or top. The texture range must shrink with the quad, or the picture would be
    /// squeezed instead of cut.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, -100f, -50f, -50f, 50f, 0f, 0.25f)]
    [InlineData(FillMethod.Horizontal, 1, 50f, -50f, 100f, 50f, 0.75f, 1f)]
    [InlineData(FillMethod.Vertical, 0, -100f, -50f, 100f, -25f, 0f, 1f)]
    [InlineData(FillMethod.Vertical, 1, -100f, 25f, 100f, 50f, 0f, 1f)]
    public void Linear_fills_cut_the_quad_and_its_texture_alike(FillMethod method, int origin,
        float xMin, float yMin, float xMax, float yMax, float uMin, float uMax)
    {
        Image image = NewImage(new(200, 100));
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.25f;
        var mesh = new UiMesh();
        image.BuildMesh(mesh);
        Assert.Equal(4, mesh.VertexCount);
        ReadOnlySpan<Vector2> p = mesh.Positions;
        // Takes the smallest and largest corner over all four vertices, so the test does not
        // depend on their order.
        Near(new Vector2(xMin, yMin), Vector2.Min(Vector2.Min(p[0], p[1]), Vector2.Min(p[2], p[3])));
        Near(new Vector2(xMax, yMax), Vector2.Max(Vector2.Max(p[0], p[1]), Vector2.Max(p[2], p[3])));
        ReadOnlySpan<Vector2> uv = mesh.Uvs;
        Near(uMin, MathF.Min(MathF.Min(uv[0].X, uv[1].X), MathF.Min(uv[2].X, uv[3].X)));
        Near(uMax, MathF.Max(MathF.Max(uv[0].X, uv[1].X), MathF.Max(uv[2].X, uv[3].X)));
        if (method == FillMethod.Vertical)
        {
            // The quarter of the picture shown is the one at the fill's origin (v runs up like y).
            float vMin = MathF.Min(MathF.Min(uv[0].Y, uv[1].Y), MathF.Min(uv[2].Y, uv[3].Y));
            Near(origin == 0 ? 0f : 0.75f, vMin);
        }
    }

    /// <summary>
    /// The amounts are multiples of an eighth because there the share of area equals the share of
    /// the turn, provided the sweep treats the rectangle as a stretched square. One eighth reaches
    /// a corner: a triangle with legs 100 and 50, area 2500 = 0.125 × 20000. A true 45 degree cut
    /// from the bottom would cover only 1250. Either direction must still give counter-clockwise
    /// triangles.
    /// </summary>
    [Theory]
    [InlineData(0.125f, true)]
    [InlineData(0.25f, false)]
    [InlineData(0.625f, true)]
    [InlineData(1f, false)]
    public void Radial_fill_covers_its_share_of_the_rectangle_in_one_winding(float fill, bool clockwise)
    {
        Image image = NewImage(new(200, 100));
        image.FillMethod = FillMethod.Radial360;
        image.FillClockwise = clockwise;
        image.FillAmount = fill;
        var mesh = new UiMesh();
        image.BuildMesh(mesh);
        float area = SignedArea(mesh, out bool ccw);
        Assert.True(ccw);
        Near(fill * 200f * 100f, area, 0.5f);
    }

    [Fact]
    public void Radial_fill_from_the_bottom_turns_clockwise_towards_the_left()
    {
        Image image = NewImage(new(100, 100));
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = 0;
        image.FillAmount = 0.25f;
        var mesh = new UiMesh();
        image.BuildMesh(mesh);
        foreach (Vector2 p in mesh.Positions) Assert.True(p.X <= 1e-3f && p.Y <= 1e-3f, $"{p} is outside the bottom-left quarter");

        // Builds into the mesh that still holds the quarter fill, so an index count of 0 also
        // shows that a build clears what was there.
        image.FillAmount = 0f;
        image.BuildMesh(mesh);
        Assert.Equal(0, mesh.IndexCount);
    }

    [Fact]
    public void Sliced_image_keeps_its_corners_and_stretches_the_middle()
    {
        var texture = new Texture2D(32, 32);
        var sprite = new Sprite(texture, new Rect(0, 0, 32, 32), new Vector4(8, 8, 8, 8));
        Image image = UiFactory.CreateImage("panel", NewCanvas().Transform, new(300, 100), Color.White, sprite);
        image.Type = ImageType.Sliced;
        var mesh = new UiMesh();
        image.BuildMesh(mesh);
        // Nine quads with four vertices each: neighbours share none.
        Assert.Equal(9 * 4, mesh.VertexCount);
        // The bottom-left corner quad is 8 x 8 units and shows the texture's bottom-left 8 x 8 pixels.
        Near(new Vector2(-150, -50), mesh.Positions[0]);
        Near(new Vector2(-142, -42), mesh.Positions[2]);
        Near(new Vector2(0, 0), mesh.Uvs[0]);
        // 8 of 32 pixels is a quarter of the texture, however wide the panel is drawn.
        Near(new Vector2(0.25f, 0.25f), mesh.Uvs[2]);
        // The nine quads together cover the full 300 x 100, without gaps or overlaps.
        Near(300f * 100f, SignedArea(mesh, out _), 0.5f);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle()
    {
        Image image = UiFactory.CreateImage("coin", NewCanvas().Transform, new(300, 100), Color.White, CoinIcon.Sprite);
        image.PreserveAspect = true;
        var mesh = new UiMesh();
        // The square icon is limited by the height of 100, so it becomes 100 x 100 in the middle
        // of the 300-wide rectangle.
        image.BuildMesh(mesh);
        Near(new Vector2(-50, -50), mesh.Positions[0]);
        Near(new Vector2(50, 50), mesh.Positions[2]);
    }

    [Fact]
    public void The_coin_icon_is_an_opaque_gold_disc_with_a_clear_outside()
    {
        Texture2D t = CoinIcon.Sprite.Texture;
        ReadOnlySpan<byte> px = t.RawData;
        // Offset of a pixel's first byte. Pixels take four bytes, red, green, blue and alpha, so +
        // 3 reads the alpha.
        int Index(int x, int y) => (y * t.Width + x) * 4;
        Assert.Equal(0, px[Index(0, 0) + 3]);
        int c = Index(t.Width / 2, t.Height / 4); // rows run bottom-up
        Assert.Equal(255, px[c + 3]);
        Assert.True(px[c] > 200 && px[c + 1] > 120 && px[c + 2] < 100, "gold");
        int rim = Index(t.Width / 2, (int)(t.Height * 0.05f));
        Assert.True(px[rim] < px[c] && px[rim + 1] < px[c + 1], "the rim is darker than the face");
        int shine = Index((int)(t.Width * 0.35f), (int)(t.Height * 0.68f));
        // Compares blue, because gold has little of it and a highlight closer to white raises it
        // the most.
        Assert.True(px[shine + 2] > px[c + 2] + 60, "the shine is lighter than the face");
    }
}
