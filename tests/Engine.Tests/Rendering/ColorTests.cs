/*
 * Checks colour parsing from hex text, and the clamping and rounding applied when colours are
 * interpolated, converted to bytes or written as hex.
 */
using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Engine.Tests.Rendering;

public class ColorTests
{
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("ff800080", 255, 128, 0, 128)]
    [InlineData(" #00000000 ", 0, 0, 0, 0)]
    public void FromHex_reads_six_or_eight_digits(string hex, byte r, byte g, byte b, byte a)
    {
        Color32 c = Color.FromHex(hex);
        Assert.Equal(new Color32(r, g, b, a), c);
    }

    [Theory]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("")]
    public void FromHex_refuses_other_text(string hex) => Assert.Throws<FormatException>(() => Color.FromHex(hex));

    [Fact]
    public void Lerp_clamps_and_byte_conversion_rounds()
    {
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 3f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), Color.Lerp(Color.Black, Color.White, 0.5f));
        // 0.5 × 255 = 127.5 must become 128, so plain truncation would fail here; -1 and 2 are
        // clamped to 0 and 255.
        Assert.Equal(new Color32(128, 0, 255, 255), (Color32)new Color(0.5f, -1f, 2f));
        Assert.Equal("#FF800080", new Color(1f, 0.5f, 0f, 0.5f).ToHex());
    }
}
