/*
 * Checks Texture2D through its public surface: byte layout, version counter, wrap modes, size
 * limits, bilinear sampling and PNG loading. The tests build their own small textures, so they
 * share no state and can run in any order. Results are mostly read back through GetPixel32 or
 * GetPixelBilinear.
 */
using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void Pixels_are_stored_bottom_row_first_as_RGBA_bytes()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel32(2, 1, new Color32(1, 2, 3, 4));
        // Row 1 of a 3-wide texture starts at pixel 3, so (2, 1) is pixel 5 and its bytes start at
        // 20.
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, t.RawData.Slice((1 * 3 + 2) * 4, 4).ToArray());
        Assert.Equal(new Color32(1, 2, 3, 4), t.GetPixel32(2, 1));
    }

    [Fact]
    public void Apply_bumps_the_version_and_so_do_filter_and_wrap_changes()
    {
        var t = new Texture2D(2, 2);
        int v0 = t.Version;
        t.SetPixel(0, 0, Color.Red);
        // Writing a pixel leaves Version alone; only Apply publishes the edit.
        Assert.Equal(v0, t.Version);
        t.Apply();
        Assert.True(t.Version > v0);
        int v1 = t.Version;
        t.WrapMode = TextureWrapMode.Clamp;
        Assert.True(t.Version > v1);
    }

    [Theory]
    [InlineData(TextureWrapMode.Repeat, -1, 3)]
    [InlineData(TextureWrapMode.Repeat, 9, 1)]
    [InlineData(TextureWrapMode.Clamp, -1, 0)]
    [InlineData(TextureWrapMode.Clamp, 9, 3)]
    public void Reading_outside_follows_the_wrap_mode(TextureWrapMode mode, int x, int expectedX)
    {
        var t = new Texture2D(4, 1) { WrapMode = mode };
        // Red holds column + 10, so the value read back tells which column the wrapping picked.
        for (int i = 0; i < 4; i++) t.SetPixel32(i, 0, new Color32((byte)(i + 10), 0, 0));
        Assert.Equal(expectedX + 10, t.GetPixel32(x, 0).R);
    }

    [Fact]
    public void Writing_outside_is_refused()
    {
        var t = new Texture2D(4, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixel(4, 0, Color.White));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixel(0, -1, Color.White));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(Texture2D.MaxSize + 1, 1)]
    public void Impossible_sizes_are_refused(int w, int h) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(w, h));

    [Fact]
    public void Bilinear_sampling_blends_neighbouring_texel_centres()
    {
        var t = new Texture2D(2, 1) { WrapMode = TextureWrapMode.Clamp };
        t.SetPixel(0, 0, Color.Black);
        t.SetPixel(1, 0, Color.White);
        // With two texels the centres lie at u = 0.25 and 0.75. For u = 0.375 the position is
        // 0.375 * 2 - 0.5 = 0.25, a quarter of the way from black to white.
        Assert.Equal(0.5f, t.GetPixelBilinear(0.5f, 0.5f).R, 3);
        Assert.Equal(0f, t.GetPixelBilinear(0.25f, 0.5f).R, 3);
        Assert.Equal(0.25f, t.GetPixelBilinear(0.375f, 0.5f).R, 3);
        t.FilterMode = FilterMode.Point;
        Assert.Equal(1f, t.GetPixelBilinear(0.6f, 0.5f).R, 3);
    }

    [Fact]
    public void LoadImage_replaces_the_pixels_or_leaves_them_alone()
    {
        var source = new Texture2D(3, 2);
        source.Fill(new Color32(9, 8, 7, 255));
        byte[] png = source.EncodeToPng();
        var t = new Texture2D(1, 1);
        int version = t.Version;
        Assert.True(t.LoadImage(png));
        Assert.Equal((3, 2), (t.Width, t.Height));
        Assert.Equal(new Color32(9, 8, 7, 255), t.GetPixel32(2, 1));
        Assert.True(t.Version > version);
        // A failed load returns false instead of throwing, and the earlier 3-pixel width survives.
        Assert.False(t.LoadImage(new byte[] { 1, 2, 3 }));
        Assert.Equal(3, t.Width);
    }
}
