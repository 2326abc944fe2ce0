/*
 * Turns a texture's raw four-byte pixels into a complete PNG held in memory. Encode settles the
 * channel count, then has Filter fill five candidate buffers per row and streams the cheapest into
 * a zlib stream. WriteChunk then frames the header, the compressed rows and the end marker, in
 * that order. Compression must finish first, because a chunk begins with its body's length.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Crumbleworks.Engine.Rendering.Imaging;

/// <summary>
/// Writes 8-bit PNG files: RGB when every pixel is opaque, else RGBA. Each row gets the filter whose
/// output is smallest by the usual sum-of-magnitudes guess.
/// </summary>
public static class PngEncoder
{
    public static byte[] Encode(Texture2D texture, CompressionLevel level = CompressionLevel.Optimal)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int w = texture.Width, h = texture.Height;
        ReadOnlySpan<byte> px = texture.RawData;
        bool opaque = true;
        // Alpha sits at every fourth byte from index 3, so a single value below 255 keeps alpha
        // for the whole image.
        for (int i = 3; i < px.Length; i += 4)
            if (px[i] != 255) { opaque = false; break; }
        int channels = opaque ? 3 : 4;
        int stride = w * channels;

        var compressed = new MemoryStream();
        // Disposing the zlib stream writes its last data and checksum, so the result is read only
        // after this block; leaveOpen keeps Length readable then.
        using (var z = new ZLibStream(compressed, level, leaveOpen: true))
        {
            // Both hold unfiltered rows and swap after each one, since filters predict from the
            // original bytes above.
            var prev = new byte[stride];
            var cur = new byte[stride];
            var rows = new byte[5][];
            for (int f = 0; f < 5; f++) rows[f] = new byte[stride + 1];
            for (int y = 0; y < h; y++)
            {
                // Texture rows run bottom to top; PNG rows top to bottom.
                ReadOnlySpan<byte> src = px.Slice((h - 1 - y) * w * 4, w * 4);
                if (opaque)
                    for (int x = 0; x < w; x++) { cur[x * 3] = src[x * 4]; cur[x * 3 + 1] = src[x * 4 + 1]; cur[x * 3 + 2] = src[x * 4 + 2]; }
                else
                    src.CopyTo(cur);

                int best = 0;
                long bestScore = long.MaxValue;
                for (int f = 0; f < 5; f++)
                {
                    // The top row has nothing above it; null makes Filter count those bytes as
                    // zero. On equal scores the lower filter number stays.
                    long score = Filter(f, cur, y == 0 ? null : prev, channels, rows[f]);
                    if (score < bestScore) { bestScore = score; best = f; }
                }
                z.Write(rows[best]);
                (prev, cur) = (cur, prev);
            }
        }

        var output = new MemoryStream();
        output.Write(PngDecoder.Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr[4..], (uint)h);
        ihdr[8] = 8;
        ihdr[9] = (byte)(opaque ? 2 : 6);
        ihdr[10] = ihdr[11] = ihdr[12] = 0;
        WriteChunk(output, "IHDR"u8, ihdr);
        // The stream's buffer can be longer than its content, hence the slice.
        WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    /// <summary>Writes filter byte + filtered row into <paramref name="dst"/>; returns the row's cost.</summary>
    static long Filter(int type, byte[] cur, byte[]? prev, int bpp, byte[] dst)
    {
        dst[0] = (byte)type;
        Span<byte> o = dst.AsSpan(1);
        int n = cur.Length;
        switch (type)
        {
            case 0:
                cur.CopyTo(o);
                break;
            case 1:
                // The cast wraps modulo 256: 5 - 10 is stored as 251, and adding 10 back gives 5.
                for (int i = 0; i < n; i++) o[i] = (byte)(cur[i] - (i >= bpp ? cur[i - bpp] : 0));
                break;
            case 2:
                if (prev is null) cur.CopyTo(o);
                else for (int i = 0; i < n; i++) o[i] = (byte)(cur[i] - prev[i]);
                break;
            case 3:
                for (int i = 0; i < n; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev is null ? 0 : prev[i];
                    o[i] = (byte)(cur[i] - ((a + b) >> 1));
                }
                break;
            default:
                for (int i = 0; i < n; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev is null ? 0 : prev[i], c = prev is null || i < bpp ? 0 : prev[i - bpp];
                    o[i] = (byte)(cur[i] - Paeth(a, b, c));
                }
                break;
        }
        long score = 0;
        // Bytes count as signed distances from zero, so 251 costs 5; the filter byte is left out.
        foreach (byte v in o) score += v < 128 ? v : 256 - v;
        return score;
    }

    /// <summary>
    /// Picks the neighbour nearest a + b - c; ties go to a, then b, as decoders expect. With 10,
    /// 20, 15 the estimate is 15, so c wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)body.Length);
        s.Write(word);
        s.Write(type);
        s.Write(body);
        // The checksum covers type and body but not the length.
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Update(Crc32.Compute(type), body));
        s.Write(word);
    }
}
