/*
 * Checks the JPEG side of Texture2D.Decode by comparing decoded fixtures with PNG references, and
 * by feeding it files it must refuse. Progressive and truncated files must end in
 * ImageFormatException. Randomly damaged ones may do that or still give a texture, but any other
 * exception fails the test.
 */
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.Rendering.Imaging;

namespace Crumbleworks.Engine.Tests.Rendering;

public class JpegTests
{
    [Theory]
    [InlineData("grad420")]
    [InlineData("grad422")]
    [InlineData("grad444")]
    [InlineData("gradgray")]
    [InlineData("gradrst")]
    [InlineData("gradscans")]
    public void Baseline_files_decode_like_the_reference_decoder(string name)
    {
        Texture2D jpeg = Texture2D.Decode(ImageFixtures.Read(name + ".jpg"));
        Texture2D reference = Texture2D.Decode(ImageFixtures.Read(name + ".ref.png"));
        // Neither 35 nor 21 is a multiple of 8, so the blocks at the right and bottom edges are
        // only partly used.
        Assert.Equal((35, 21), (jpeg.Width, jpeg.Height));
        Assert.Equal((reference.Width, reference.Height), (jpeg.Width, jpeg.Height));

        ReadOnlySpan<byte> a = jpeg.RawData, b = reference.RawData;
        int worst = 0;
        long total = 0;
        for (int i = 0; i < a.Length; i++)
        {
            // Each fourth byte is alpha, which must be 255 and is kept out of the differences.
            if (i % 4 == 3) { Assert.Equal(255, a[i]); continue; }
            int d = Math.Abs(a[i] - b[i]);
            worst = Math.Max(worst, d);
            total += d;
        }
        // The reference rounds its colour conversion in fixed point; a level or two apart is rounding.
        Assert.True(worst <= 2, $"{name}: largest difference {worst}");
        // Three of four bytes are colour: 35 × 21 × 4 = 2940 bytes give 2205, so the total must
        // stay below 551.25.
        Assert.True(total / (double)(a.Length * 3 / 4) < 0.25, $"{name}: mean difference {total / (double)(a.Length * 3 / 4):0.00}");
    }

    [Fact]
    public void Progressive_files_are_refused_with_a_clear_reason()
    {
        var e = Assert.Throws<ImageFormatException>(() => Texture2D.Decode(ImageFixtures.Read("gradprog.jpg")));
        Assert.Contains("progressive", e.Message);
    }

    [Fact]
    public void A_file_cut_short_is_refused()
    {
        byte[] data = ImageFixtures.Read("grad420.jpg");
        Assert.Throws<ImageFormatException>(() => Texture2D.Decode(data.AsSpan(0, data.Length / 3)));
    }

    [Fact]
    public void Damaged_entropy_data_fails_cleanly_or_decodes_but_never_crashes()
    {
        byte[] original = ImageFixtures.Read("grad444.jpg");
        var random = new Random(5);
        for (int n = 0; n < 200; n++)
        {
            byte[] data = (byte[])original.Clone();
            // Damage falls in the second half and spares the last two bytes, where the end marker
            // normally sits. The fixed seed repeats the same 200 damages on each run.
            int at = random.Next(data.Length / 2, data.Length - 2);
            data[at] = (byte)random.Next(256);
            try
            {
                Texture2D t = Texture2D.Decode(data);
                Assert.Equal(35, t.Width);
            }
            catch (ImageFormatException)
            {
            }
        }
    }
}
