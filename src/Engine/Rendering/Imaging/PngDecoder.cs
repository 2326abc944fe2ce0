/*
 * Turns PNG bytes into an RGBA texture. Decode walks the chunks, checks each checksum before using
 * the body, and collects the header, palette, transparency and compressed data. It then inflates
 * the rows, has Unfilter restore them in place and passes them to ToTexture; the order matters
 * because filtered rows hold differences, not samples. ReadHeader admits only valid pairs of
 * colour type and bit depth, and Channels, High and Sample rely on that. Problems found on the way
 * are thrown as ImageFormatException, built by Fail.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Crumbleworks.Engine.Rendering.Imaging;

/// <summary>
/// Decodes non-interlaced PNG images of every colour type (grey, RGB, palette, grey + alpha, RGBA) and
/// bit depth; 16-bit samples keep their high byte. Chunk checksums are verified, and the image data is
/// inflated only as far as the header's size needs, so a hostile file cannot make it unpack without end.
/// </summary>
public static class PngDecoder
{
    /// <summary>
    /// Also used by ImageDecoder.IsPng to recognise the format.
    /// </summary>
    internal static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static Texture2D Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) throw Fail("the PNG signature is missing");

        int pos = 8;
        Header? header = null;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var idat = new MemoryStream();
        bool sawIdat = false, idatEnded = false, sawEnd = false;

        while (pos < data.Length)
        {
            // Even an empty chunk takes 12 bytes: 4 each for length, type and checksum.
            if (data.Length - pos < 12) throw Fail("a chunk is cut short");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            // Checked before the casts to int below, so the slices stay inside the data.
            if (length > int.MaxValue || length > data.Length - pos - 12) throw Fail("a chunk is longer than the file");
            // Type and body are kept together because the checksum covers both.
            ReadOnlySpan<byte> typeAndBody = data.Slice(pos + 4, 4 + (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            string type = System.Text.Encoding.ASCII.GetString(typeAndBody[..4]);
            if (Crc32.Compute(typeAndBody) != crc) throw Fail($"the checksum of chunk {type} is wrong (the file is damaged)");
            ReadOnlySpan<byte> body = typeAndBody[4..];
            pos += 12 + (int)length;

            if (header is null && type != "IHDR") throw Fail("the first chunk is not IHDR");
            // Any other chunk after the first IDAT closes the run, so a later IDAT is refused.
            if (sawIdat && type != "IDAT") idatEnded = true;
            switch (type)
            {
                case "IHDR":
                    if (header is not null) throw Fail("there are two IHDR chunks");
                    header = ReadHeader(body);
                    break;
                case "PLTE":
                    if (body.Length % 3 != 0 || body.Length == 0 || body.Length > 768) throw Fail("the palette size is wrong");
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    // Kept raw, since its meaning depends on the colour type and is worked out in
                    // ToTexture.
                    transparency = body.ToArray();
                    break;
                case "IDAT":
                    if (idatEnded) throw Fail("IDAT chunks are not consecutive");
                    sawIdat = true;
                    // The IDAT bodies form a single zlib stream that may be split anywhere, so
                    // they are joined before inflating.
                    idat.Write(body);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
                default:
                    // Ancillary chunks (lower-case first letter) may be skipped; critical ones may not.
                    if (char.IsUpper(type[0])) throw Fail($"it has an unknown critical chunk {type}");
                    break;
            }
            if (sawEnd) break;
        }

        if (header is null) throw Fail("there is no IHDR chunk");
        if (!sawIdat) throw Fail("there is no image data");
        Header h = header.Value;
        if (h.ColorType == 3 && palette is null) throw Fail("a palette image has no PLTE chunk");

        int bitsPerPixel = h.BitDepth * Channels(h.ColorType);
        // Rows are padded to whole bytes: 5 pixels of 1 bit take (5 + 7) / 8 = 1 byte.
        int stride = (h.Width * bitsPerPixel + 7) / 8;
        // Distance in bytes to the matching byte of the pixel to the left; pixels smaller than a
        // byte use 1.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Each row has one extra byte in front for its filter type. The long product lets the next
        // check see sizes beyond int.
        long rawSize = (long)h.Height * (stride + 1);
        if (rawSize > int.MaxValue) throw Fail("the image is too large");
        var raw = new byte[rawSize];
        // Writing left the position at the end, and inflating has to begin at the start.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int got = 0;
            try
            {
                while (got < raw.Length)
                {
                    // Read may return fewer bytes than asked for, so it is repeated until raw is
                    // full or the stream ends.
                    int n = z.Read(raw, got, raw.Length - got);
                    if (n == 0) break;
                    got += n;
                }
            }
            catch (InvalidDataException e)
            {
                // Converted so that callers such as ImageDecoder.TryDecode need to handle only
                // ImageFormatException.
                throw Fail($"its compressed data is damaged ({e.Message})");
            }
            if (got < raw.Length) throw Fail("the image data is shorter than the header says");
        }

        Unfilter(raw, h.Height, stride, bpp);
        return ToTexture(raw, h, stride, palette, transparency);
    }

    readonly record struct Header(int Width, int Height, int BitDepth, int ColorType);

    static Header ReadHeader(ReadOnlySpan<byte> b)
    {
        if (b.Length != 13) throw Fail("the IHDR chunk has the wrong size");
        uint w = BinaryPrimitives.ReadUInt32BigEndian(b), hgt = BinaryPrimitives.ReadUInt32BigEndian(b[4..]);
        int depth = b[8], type = b[9];
        // Compared while still unsigned, so a side above int.MaxValue cannot turn negative and
        // slip under the limit.
        if (w == 0 || hgt == 0 || w > Texture2D.MaxSize || hgt > Texture2D.MaxSize || (long)w * hgt > Texture2D.MaxPixels)
            throw Fail($"its size {w} × {hgt} is outside what is accepted (1 to {Texture2D.MaxSize} a side)");
        bool valid = type switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            2 or 4 or 6 => depth is 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            _ => false,
        };
        if (!valid) throw Fail($"colour type {type} with bit depth {depth} is not a valid combination");
        if (b[10] != 0) throw Fail($"compression method {b[10]} is unknown");
        if (b[11] != 0) throw Fail($"filter method {b[11]} is unknown");
        if (b[12] == 1) throw Fail("interlaced PNG images are not supported");
        if (b[12] != 0) throw Fail($"interlace method {b[12]} is unknown");
        return new Header((int)w, (int)hgt, depth, type);
    }

    /// <summary>
    /// A palette pixel has one channel, its index. The last arm serves type 6, the only other type
    /// ReadHeader lets through.
    /// </summary>
    static int Channels(int colorType) => colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

    /// <summary>Undoes the per-row filters in place; each row keeps its leading filter byte.</summary>
    static void Unfilter(byte[] raw, int height, int stride, int bpp)
    {
        // Top to bottom, because filters 2 to 4 need the row above already restored.
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            int filter = raw[row];
            Span<byte> cur = raw.AsSpan(row + 1, stride);
            // The row above has its samples at (y - 1) * (stride + 1) + 1, which equals row -
            // stride. It is empty for y = 0, so the cases below test y before using it.
            ReadOnlySpan<byte> prev = y == 0 ? ReadOnlySpan<byte>.Empty : raw.AsSpan(row - stride, stride);
            switch (filter)
            {
                case 0:
                    break;
                case 1:
                    // Additions wrap at 256, as the filters require: 200 + 100 gives 44. The first
                    // bpp bytes have no left neighbour and stay as they are.
                    for (int i = bpp; i < stride; i++) cur[i] += cur[i - bpp];
                    break;
                case 2:
                    if (y > 0) for (int i = 0; i < stride; i++) cur[i] += prev[i];
                    break;
                case 3:
                    for (int i = 0; i < stride; i++)
                    {
                        // Held as int so the sum keeps its ninth bit: 200 and 200 average to 200.
                        int left = i >= bpp ? cur[i - bpp] : 0, up = y > 0 ? prev[i] : 0;
                        cur[i] += (byte)((left + up) >> 1);
                    }
                    break;
                case 4:
                    for (int i = 0; i < stride; i++)
                    {
                        int a = i >= bpp ? cur[i - bpp] : 0, b = y > 0 ? prev[i] : 0, c = i >= bpp && y > 0 ? prev[i - bpp] : 0;
                        cur[i] += Paeth(a, b, c);
                    }
                    break;
                default:
                    throw Fail($"row {y} has an unknown filter type {filter}");
            }
        }
    }

    /// <summary>
    /// Picks whichever of left, up and upper left is nearest to a + b - c, with ties going to a,
    /// then b. For a = 10, b = 20, c = 12 the estimate is 18, so b wins with a distance of 2.
    /// </summary>
    static byte Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    /// <summary>
    /// Expands the restored rows to 8-bit RGBA. Keys that are not set stay at -1, which no sample
    /// equals, so the pixels remain opaque.
    /// </summary>
    static Texture2D ToTexture(byte[] raw, Header h, int stride, byte[]? palette, byte[]? trns)
    {
        int w = h.Width, depth = h.BitDepth;
        var rgba = new byte[w * h.Height * 4];
        int maxSample = (1 << Math.Min(depth, 8)) - 1;
        int paletteCount = palette is null ? 0 : palette.Length / 3;

        // A grey or RGB tRNS entry names one sample value (at full depth) that is transparent.
        int keyGrey = -1, keyR = -1, keyG = -1, keyB = -1;
        if (trns is not null && h.ColorType == 0 && trns.Length >= 2) keyGrey = BinaryPrimitives.ReadUInt16BigEndian(trns);
        if (trns is not null && h.ColorType == 2 && trns.Length >= 6)
        {
            keyR = BinaryPrimitives.ReadUInt16BigEndian(trns);
            keyG = BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2));
            keyB = BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4));
        }

        for (int y = 0; y < h.Height; y++)
        {
            ReadOnlySpan<byte> row = raw.AsSpan(y * (stride + 1) + 1, stride);
            // Output rows run bottom up, so image row 0 is written last in the array.
            int outRow = (h.Height - 1 - y) * w * 4;
            for (int x = 0; x < w; x++)
            {
                int o = outRow + x * 4;
                byte r, g, b, a = 255;
                switch (h.ColorType)
                {
                    case 0:
                    {
                        int s = Sample(row, x, depth);
                        // Small depths are stretched to the full range: at 2 bits maxSample is 3,
                        // so a sample of 2 becomes 2 * 255 / 3 = 170.
                        r = g = b = depth == 16 ? (byte)(s >> 8) : (byte)(s * 255 / maxSample);
                        if (s == keyGrey) a = 0;
                        break;
                    }
                    case 2:
                    {
                        int sr = Sample(row, x * 3, depth), sg = Sample(row, x * 3 + 1, depth), sb = Sample(row, x * 3 + 2, depth);
                        r = High(sr, depth); g = High(sg, depth); b = High(sb, depth);
                        // Compared before reduction to 8 bits, so 16-bit colours differing only in
                        // their low bytes stay distinct.
                        if (sr == keyR && sg == keyG && sb == keyB) a = 0;
                        break;
                    }
                    case 3:
                    {
                        int index = Sample(row, x, depth);
                        if (index >= paletteCount) throw Fail($"a pixel uses palette entry {index} of {paletteCount}");
                        r = palette![index * 3]; g = palette[index * 3 + 1]; b = palette[index * 3 + 2];
                        // The transparency table may be shorter than the palette; entries beyond
                        // it stay opaque.
                        if (trns is not null && index < trns.Length) a = trns[index];
                        break;
                    }
                    case 4:
                        r = g = b = High(Sample(row, x * 2, depth), depth);
                        a = High(Sample(row, x * 2 + 1, depth), depth);
                        break;
                    default:
                        r = High(Sample(row, x * 4, depth), depth);
                        g = High(Sample(row, x * 4 + 1, depth), depth);
                        b = High(Sample(row, x * 4 + 2, depth), depth);
                        a = High(Sample(row, x * 4 + 3, depth), depth);
                        break;
                }
                rgba[o] = r; rgba[o + 1] = g; rgba[o + 2] = b; rgba[o + 3] = a;
            }
        }
        return new Texture2D(w, h.Height, rgba);
    }

    /// <summary>
    /// Only meets depths 8 and 16, since the colour types that use it allow no others.
    /// </summary>
    static byte High(int sample, int depth) => depth == 16 ? (byte)(sample >> 8) : (byte)sample;

    /// <summary>Sample number <paramref name="index"/> of a row, at the given bit depth.</summary>
    static int Sample(ReadOnlySpan<byte> row, int index, int depth)
    {
        switch (depth)
        {
            case 8: return row[index];
            case 16: return (row[index * 2] << 8) | row[index * 2 + 1];
            default:
                // Small samples are packed from the high bits down. At depth 2, index 5 starts at
                // bit 10, so it is read from byte 1 with a shift of 8 - 2 - 2 = 4.
                int bit = index * depth;
                int shift = 8 - depth - (bit & 7);
                return (row[bit >> 3] >> shift) & ((1 << depth) - 1);
        }
    }

    static ImageFormatException Fail(string why) => new($"Not a usable PNG image: {why}.");
}
