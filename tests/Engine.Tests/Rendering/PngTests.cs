/*
 * Checks PngEncoder, PngDecoder and Crc32 by round trips, hand-built files and image fixtures.
 * BuildPng assembles a file from a header, optional extra chunks and raw filtered rows, and Chunk
 * frames each part, so the decoder also meets layouts that PngEncoder did not produce. PNG rows
 * run from the top while Texture2D counts y from the bottom, which is why the multi-row pixel
 * checks go through ImageFixtures.TopDown. Refused data must raise ImageFormatException, in most
 * cases with a word that names the cause.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.Rendering.Imaging;

namespace Crumbleworks.Engine.Tests.Rendering;

public class PngTests
{
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(7, 5, true)]
    [InlineData(64, 33, false)]
    [InlineData(64, 33, true)]
    public void Encoded_textures_decode_to_the_same_pixels(int w, int h, bool opaque)
    {
        // Seeding from the size makes each case repeat with the same noise.
        var random = new Random(w * 31 + h);
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Smooth areas and noise, so every row filter gets chosen somewhere.
                byte n = (byte)random.Next(256);
                t.SetPixel32(x, y, new Color32((byte)(x * 4), (byte)(y * 7), x % 3 == 0 ? n : (byte)128, opaque ? (byte)255 : (byte)(x * y % 256)));
            }
        byte[] png = PngEncoder.Encode(t);
        Texture2D back = PngDecoder.Decode(png);
        Assert.Equal((w, h), (back.Width, back.Height));
        Assert.True(t.RawData.SequenceEqual(back.RawData));
        // Byte 25 comes after 8 signature bytes, 4 of length, 4 of type, 4 of width, 4 of height
        // and 1 of bit depth. Type 6 is RGB with alpha.
        Assert.Equal(opaque ? 2 : 6, png[25]); // IHDR colour type: RGB when nothing is transparent
    }

    /// <summary>Chunks and checksums written by hand, independent of the encoder under test.</summary>
    static byte[] BuildPng(int w, int h, byte depth, byte colorType, byte[] raw, params (string Type, byte[] Body)[] extra)
    {
        var s = new MemoryStream();
        s.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0: the standard compression and filter methods, and no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = depth;
        ihdr[9] = colorType;
        Chunk(s, "IHDR", ihdr);
        // Extra chunks must stand before IDAT and are written in the caller's order, so a palette
        // has to be passed before its tRNS.
        foreach (var (type, body) in extra) Chunk(s, type, body);
        var z = new MemoryStream();
        // The inner using ends before z is read because disposing the ZLibStream writes out the
        // remaining data and the closing checksum.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
        Chunk(s, "IDAT", z.ToArray());
        Chunk(s, "IEND", []);
        return s.ToArray();
    }

    /// <summary>
    /// Writes length, type, body and checksum, with both numbers big-endian. The length counts the
    /// body alone, while the checksum covers type and body. The len buffer is used again for the
    /// checksum once the length has been written.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] body)
    {
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        s.Write(typeBytes);
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32.Compute([.. typeBytes, .. body]));
        s.Write(len);
    }

    [Fact]
    public void A_hand_built_palette_image_with_every_row_filter_decodes()
    {
        // 4 × 5 palette indices; row y is stored with filter y (none, sub, up, average, Paeth).
        byte[][] index =
        [
            [0, 1, 2, 3],
            [3, 2, 1, 0],
            [1, 1, 2, 2],
            [2, 3, 0, 1],
            [0, 2, 3, 3],
        ];
        var raw = new List<byte>();
        for (int y = 0; y < 5; y++)
        {
            raw.Add((byte)y);
            for (int x = 0; x < 4; x++)
            {
                // a, b and c are the left, upper and upper-left neighbours, taken as 0 outside the
                // image. One pixel is one byte here, so neighbouring pixels are also neighbouring
                // bytes.
                int a = x > 0 ? index[y][x - 1] : 0, b = y > 0 ? index[y - 1][x] : 0, c = x > 0 && y > 0 ? index[y - 1][x - 1] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // Paeth ties go to a, then b, then c, and the decoder must break them alike. In
                // row 4 at x = 1, a = 0, b = 3 and c = 2 give p = 1 with distances 1, 2 and 1, so
                // a wins over c and the stored byte is 2 - 0 = 2.
                int predictor = y switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                };
                // Differences wrap modulo 256: row 1 at x = 1 stores 2 - 3 = -1 as 255, and adding
                // 3 back in a byte gives 2 again.
                raw.Add((byte)(index[y][x] - predictor));
            }
        }
        byte[] palette = [255, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255];
        // Three alpha values serve four palette colours, so the last colour must default to 255.
        byte[] trns = [255, 255, 128];
        Texture2D t = PngDecoder.Decode(BuildPng(4, 5, 8, 3, raw.ToArray(), ("PLTE", palette), ("tRNS", trns)));

        Color32[] colours = [new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 128), new(255, 255, 255, 255)];
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 4; x++)
                Assert.Equal(colours[index[y][x]], ImageFixtures.TopDown(t, x, y));
    }

    [Fact]
    public void Grey_with_a_transparent_key_and_sub_byte_depth_decodes()
    {
        // 2-bit grey, 5 pixels wide: samples 0,1,2,3,1 pack into two bytes; value 2 is transparent.
        byte[] raw = [0, 0b00_01_10_11, 0b01_000000];
        // Samples of 0 to 3 are scaled by 255 / 3 = 85. The tRNS key is a 16-bit value compared
        // with the unscaled sample, so 2 matches the pixel that becomes grey 170, which keeps its
        // colour and gets alpha 0.
        Texture2D t = PngDecoder.Decode(BuildPng(5, 1, 2, 0, raw, ("tRNS", [0, 2])));
        Assert.Equal(new Color32(0, 0, 0, 255), t.GetPixel32(0, 0));
        Assert.Equal(new Color32(85, 85, 85, 255), t.GetPixel32(1, 0));
        Assert.Equal(new Color32(170, 170, 170, 0), t.GetPixel32(2, 0));
        Assert.Equal(new Color32(255, 255, 255, 255), t.GetPixel32(3, 0));
        Assert.Equal(new Color32(85, 85, 85, 255), t.GetPixel32(4, 0));
    }

    public static TheoryData<string, int, int, Color32> Fixtures => new()
    {
        // 16-bit RGBA keeps the high byte: 56540 → 220, alpha 32767 → 127.
        { "rgba16.png", 0, 0, new Color32(220, 30, 30, 127) },
        { "rgba16.png", 8, 0, new Color32(30, 200, 40, 255) },
        { "rgba16.png", 15, 15, new Color32(250, 250, 250, 255) },
        { "pal2.png", 0, 0, new Color32(220, 30, 30, 255) },
        { "pal2.png", 8, 0, new Color32(30, 200, 40, 255) },
        { "pal2.png", 0, 8, new Color32(40, 60, 230, 255) },
        { "pal2.png", 15, 15, new Color32(250, 250, 250, 255) },
        { "gray1.png", 0, 0, new Color32(0, 0, 0, 255) },
        { "gray1.png", 8, 0, new Color32(255, 255, 255, 255) },
        { "gray1.png", 3, 12, new Color32(0, 0, 0, 255) },
        { "graya8.png", 0, 0, new Color32(70, 70, 70, 64) },
        { "graya8.png", 8, 0, new Color32(152, 152, 152, 64) },
        { "graya8.png", 0, 8, new Color32(68, 68, 68, 255) },
        { "graya8.png", 8, 8, new Color32(250, 250, 250, 255) },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Files_from_another_encoder_decode_to_their_known_pixels(string file, int x, int y, Color32 expected)
    {
        Texture2D t = Texture2D.Decode(ImageFixtures.Read(file));
        Assert.Equal((16, 16), (t.Width, t.Height));
        Assert.Equal(expected, ImageFixtures.TopDown(t, x, y));
    }

    [Fact]
    public void Interlaced_images_are_refused_with_a_clear_reason()
    {
        var e = Assert.Throws<ImageFormatException>(() => Texture2D.Decode(ImageFixtures.Read("interlaced.png")));
        Assert.Contains("interlaced", e.Message);
    }

    [Fact]
    public void A_damaged_chunk_is_caught_by_its_checksum()
    {
        byte[] png = PngEncoder.Encode(new Texture2D(4, 4));
        // The last 12 bytes are IEND and the 4 before them the IDAT checksum, so this is the
        // fourth byte from the end of the body. Length and type stay intact.
        png[^20] ^= 0x40; // inside the IDAT body
        var e = Assert.Throws<ImageFormatException>(() => PngDecoder.Decode(png));
        Assert.Contains("checksum", e.Message);
    }

    [Fact]
    public void Image_data_shorter_than_the_header_says_is_refused()
    {
        // One row is a filter byte plus 4 × 4 colour bytes, 17 in all, where the header calls for
        // 4 × 17 = 68.
        byte[] png = BuildPng(4, 4, 8, 6, new byte[1 + 16]); // one row of four claimed
        var e = Assert.Throws<ImageFormatException>(() => PngDecoder.Decode(png));
        Assert.Contains("shorter", e.Message);
    }

    [Fact]
    public void A_huge_claimed_size_is_refused_before_anything_is_unpacked()
    {
        // At 4 bytes per pixel this claims 40 billion bytes, more than an int can hold, so a size
        // check done in int arithmetic could wrap and let it through.
        byte[] png = BuildPng(100_000, 100_000, 8, 6, [0]);
        var e = Assert.Throws<ImageFormatException>(() => PngDecoder.Decode(png));
        Assert.Contains("size", e.Message);
    }

    /// <summary>
    /// The first input starts with no PNG signature; the second has a complete one but ends two
    /// bytes into the first chunk's length.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0 })]
    public void Data_that_is_no_image_is_refused(byte[] data) =>
        Assert.Throws<ImageFormatException>(() => Texture2D.Decode(data));

    /// <summary>
    /// BuildPng takes its checksums from the same Crc32, so this known value is what ties the
    /// hand-built files to the standard.
    /// </summary>
    [Fact]
    public void The_checksum_matches_the_published_check_value() =>
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
}
