/*
 * Turns JPEG bytes into an RGBA texture. Decode walks the marker segments and gathers tables,
 * frame layout and component planes in a State object created per call, so calls share only the
 * constant tables. ReadFrame must run before a scan, because it allocates the planes; ReadScan
 * then pulls bits through BitReader and sends each 8 × 8 block through DecodeBlock, Idct and
 * Store. Once the end marker is reached, ToTexture upsamples the planes and converts their
 * colours. Problems the code detects are thrown as ImageFormatException, built by Fail.
 */
namespace Crumbleworks.Engine.Rendering.Imaging;

/// <summary>
/// Decodes baseline (sequential, Huffman-coded, 8-bit) JPEG images: greyscale or three-component
/// YCbCr (or RGB when an Adobe marker says so) with any sampling factors up to 4 — 4:4:4, 4:2:2 and
/// 4:2:0 among them — restart intervals, interleaved and single-component scans. Chroma is upsampled by
/// repetition. Progressive, lossless, hierarchical, arithmetic-coded, 12-bit and CMYK files are refused
/// with a message saying so.
/// </summary>
public static class JpegDecoder
{
    /// <summary>
    /// Maps a coefficient's position in the file to its row-major index in the block: position 2
    /// goes to index 8, the start of the second row.
    /// </summary>
    static readonly byte[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5,
        12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51,
        58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    // IdctTable[x * 8 + u] = C(u) / 2 · cos((2x + 1) u π / 16)
    static readonly float[] IdctTable = BuildIdct();

    /// <summary>
    /// Runs once at type initialisation, since Idct reads the table 1024 times per block. Entries
    /// with u = 0 get the extra 1/√2, about 0.354 in all, so a block holding only a DC value of 80
    /// comes out as a flat 10 before the level shift.
    /// </summary>
    static float[] BuildIdct()
    {
        var t = new float[64];
        for (int x = 0; x < 8; x++)
            for (int u = 0; u < 8; u++)
                t[x * 8 + u] = (u == 0 ? 1f / MathF.Sqrt(2f) : 1f) * 0.5f * MathF.Cos((2 * x + 1) * u * MathF.PI / 16f);
        return t;
    }

    /// <summary>
    /// One colour channel. ReadFrame fills in the sampling factors, sizes and plane; ReadScan sets
    /// the Huffman table ids, which hold only for the scan being read.
    /// </summary>
    sealed class Component
    {
        /// <summary>
        /// Predictor carries the last DC value from block to block and goes back to 0 at the start
        /// of a scan and at each restart.
        /// </summary>
        public int Id, H, V, QuantTable, DcTable, AcTable, Predictor;
        public int BlocksPerLine, BlocksPerColumn; // padded to whole MCUs
        public int Width, Height;                  // samples actually covering the image
        /// <summary>
        /// Decoded samples, one byte each, top row first, including the padding.
        /// </summary>
        public byte[] Plane = [];
        public int PlaneStride => BlocksPerLine * 8;
    }

    /// <summary>
    /// Decoding table for canonical codes. A code c of length len stands for Values[ValPtr[len] + c
    /// - MinCode[len]]. The three int arrays are indexed by code length, so their slot 0 is not
    /// used.
    /// </summary>
    sealed class Huffman
    {
        public readonly int[] MaxCode = new int[18];
        public readonly int[] ValPtr = new int[17];
        public readonly int[] MinCode = new int[17];
        public byte[] Values = [];
        // Codes of up to 9 bits looked up at once: (length << 8) | symbol, 0 when longer.
        public readonly ushort[] Fast = new ushort[512];
    }

    /// <summary>
    /// Everything gathered from the segments during one Decode call. A table segment replaces an
    /// earlier table with the same id, so a scan uses the definitions that came last before it.
    /// </summary>
    sealed class State
    {
        /// <summary>
        /// RestartInterval counts MCUs, and 0 turns restarts off.
        /// </summary>
        public int Width, Height, HMax, VMax, McusX, McusY, RestartInterval;
        public bool FrameSeen;
        /// <summary>
        /// Stays -1 without an Adobe marker; only 0 makes ToTexture skip the YCbCr conversion.
        /// </summary>
        public int AdobeTransform = -1;
        public Component[] Components = [];
        /// <summary>
        /// A slot is null until its table has been read, so ReadScan checks the slots before it
        /// decodes a block.
        /// </summary>
        public readonly ushort[][] Quant = new ushort[4][];
        public readonly Huffman?[] Dc = new Huffman?[4];
        public readonly Huffman?[] Ac = new Huffman?[4];
    }

    public static Texture2D Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8) throw Fail("the start-of-image marker is missing");
        var s = new State();
        int pos = 2;
        bool scanned = false;
        while (true)
        {
            // Only the end-of-image marker leaves this loop normally, so a file cut off after a
            // complete scan is still refused.
            if (pos >= data.Length) throw Fail("the file ends before the end-of-image marker");
            if (data[pos] != 0xFF) throw Fail($"expected a marker at byte {pos}");
            while (pos < data.Length && data[pos] == 0xFF) pos++;
            if (pos >= data.Length) throw Fail("the file ends inside a marker");
            int marker = data[pos++];
            if (marker == 0xD9) break; // EOI
            if (marker is >= 0xD0 and <= 0xD7 or 0x01) continue; // stray RSTn / TEM carry no length
            if (pos + 2 > data.Length) throw Fail("a segment is cut short");
            // The length includes its own two bytes: 67 leaves 65 bytes of content, which is one
            // id byte and 64 8-bit quantisation entries.
            int length = (data[pos] << 8) | data[pos + 1];
            if (length < 2 || pos + length > data.Length) throw Fail("a segment is longer than the file");
            ReadOnlySpan<byte> seg = data.Slice(pos + 2, length - 2);
            // Step over the segment before handling it, so that ReadScan receives the position of
            // the first entropy-coded byte.
            pos += length;
            switch (marker)
            {
                case 0xC0:
                case 0xC1:
                    ReadFrame(s, seg);
                    break;
                case 0xC2: throw Fail("progressive JPEG images are not supported; save it as baseline JPEG or PNG");
                case 0xC3: throw Fail("lossless JPEG images are not supported");
                case 0xC5 or 0xC6 or 0xC7: throw Fail("hierarchical JPEG images are not supported");
                case 0xC9 or 0xCA or 0xCB or 0xCD or 0xCE or 0xCF: throw Fail("arithmetic-coded JPEG images are not supported");
                case 0xC4:
                    ReadHuffman(s, seg);
                    break;
                case 0xDB:
                    ReadQuant(s, seg);
                    break;
                case 0xDD:
                    if (seg.Length < 2) throw Fail("the restart interval segment is too short");
                    s.RestartInterval = (seg[0] << 8) | seg[1];
                    break;
                case 0xEE:
                    // The transform flag is byte 11, so at least 12 bytes are needed.
                    if (seg.Length >= 12 && seg[..5].SequenceEqual("Adobe"u8)) s.AdobeTransform = seg[11];
                    break;
                case 0xDA:
                    if (!s.FrameSeen) throw Fail("a scan comes before the frame header");
                    // Entropy-coded data has no length field, so ReadScan has to report where the
                    // next marker begins.
                    pos = ReadScan(s, seg, data, pos);
                    scanned = true;
                    break;
                default:
                    break; // APPn, COM and others carry nothing we need
            }
        }
        if (!s.FrameSeen) throw Fail("there is no frame header");
        if (!scanned) throw Fail("there is no image data");
        return ToTexture(s);
    }

    /// <summary>
    /// Checks the frame header and lays out the planes. Example: a 17 × 17 image in 4:2:0 has HMax
    /// = 2, so McusX = (17 + 15) / 16 = 2; luma gets 4 blocks a line and chroma 2, while the chroma
    /// Width is (17 + 1) / 2 = 9 samples.
    /// </summary>
    static void ReadFrame(State s, ReadOnlySpan<byte> seg)
    {
        if (s.FrameSeen) throw Fail("there are two frame headers");
        if (seg.Length < 6) throw Fail("the frame header is too short");
        if (seg[0] != 8) throw Fail($"{seg[0]}-bit samples are not supported, only 8-bit");
        s.Height = (seg[1] << 8) | seg[2];
        s.Width = (seg[3] << 8) | seg[4];
        int n = seg[5];
        if (s.Height == 0) throw Fail("images whose height comes after the data (DNL) are not supported");
        // Limit the size before planes are allocated. The product is taken as long because two
        // 16-bit sides can overflow an int.
        if (s.Width == 0 || s.Width > Texture2D.MaxSize || s.Height > Texture2D.MaxSize || (long)s.Width * s.Height > Texture2D.MaxPixels)
            throw Fail($"its size {s.Width} × {s.Height} is outside what is accepted");
        if (n == 4) throw Fail("CMYK JPEG images are not supported");
        if (n != 1 && n != 3) throw Fail($"{n} colour components are not supported");
        if (seg.Length < 6 + n * 3) throw Fail("the frame header is too short");
        s.Components = new Component[n];
        for (int i = 0; i < n; i++)
        {
            var c = new Component
            {
                Id = seg[6 + i * 3],
                H = seg[7 + i * 3] >> 4,
                V = seg[7 + i * 3] & 15,
                QuantTable = seg[8 + i * 3],
            };
            if (c.H is < 1 or > 4 || c.V is < 1 or > 4) throw Fail("a sampling factor is outside 1 to 4");
            if (c.QuantTable > 3) throw Fail("a component names a quantisation table above 3");
            s.Components[i] = c;
        }
        // The largest factors over all components must be known before any plane can be sized,
        // hence the separate loops.
        foreach (Component c in s.Components)
        {
            s.HMax = Math.Max(s.HMax, c.H);
            s.VMax = Math.Max(s.VMax, c.V);
        }
        s.McusX = (s.Width + 8 * s.HMax - 1) / (8 * s.HMax);
        s.McusY = (s.Height + 8 * s.VMax - 1) / (8 * s.VMax);
        foreach (Component c in s.Components)
        {
            c.BlocksPerLine = s.McusX * c.H;
            c.BlocksPerColumn = s.McusY * c.V;
            c.Width = (s.Width * c.H + s.HMax - 1) / s.HMax;
            c.Height = (s.Height * c.V + s.VMax - 1) / s.VMax;
            c.Plane = new byte[c.BlocksPerLine * 8 * c.BlocksPerColumn * 8];
        }
        s.FrameSeen = true;
    }

    /// <summary>
    /// Reads one or more tables from a segment, with 8-bit or big-endian 16-bit entries. They stay
    /// in zig-zag order, which is why DecodeBlock indexes them by k and not by block position.
    /// </summary>
    static void ReadQuant(State s, ReadOnlySpan<byte> seg)
    {
        int p = 0;
        while (p < seg.Length)
        {
            int precision = seg[p] >> 4, id = seg[p] & 15;
            p++;
            if (id > 3) throw Fail("a quantisation table id is above 3");
            int size = precision == 0 ? 64 : 128;
            if (p + size > seg.Length) throw Fail("a quantisation table is cut short");
            var table = new ushort[64];
            for (int k = 0; k < 64; k++)
                table[k] = precision == 0 ? seg[p + k] : (ushort)((seg[p + 2 * k] << 8) | seg[p + 2 * k + 1]);
            s.Quant[id] = table;
            p += size;
        }
    }

    /// <summary>
    /// Builds canonical codes: codes of one length are consecutive, and going to the next length
    /// doubles the counter. With no 1-bit codes, two of 2 bits and one of 3, the codes are 00, 01
    /// and 100. In Fast, code 01 fills entries 128 to 255, so the lookup works whatever bits follow
    /// it.
    /// </summary>
    static void ReadHuffman(State s, ReadOnlySpan<byte> seg)
    {
        int p = 0;
        while (p < seg.Length)
        {
            if (p + 17 > seg.Length) throw Fail("a Huffman table is cut short");
            int cls = seg[p] >> 4, id = seg[p] & 15;
            if (cls > 1 || id > 3) throw Fail("a Huffman table has a bad class or id");
            var counts = seg.Slice(p + 1, 16);
            int total = 0;
            foreach (byte c in counts) total += c;
            if (total > 256 || p + 17 + total > seg.Length) throw Fail("a Huffman table is cut short");
            var h = new Huffman { Values = seg.Slice(p + 17, total).ToArray() };
            int code = 0, k = 0;
            for (int len = 1; len <= 16; len++)
            {
                int n = counts[len - 1];
                h.ValPtr[len] = k;
                h.MinCode[len] = code;
                for (int i = 0; i < n; i++, k++, code++)
                {
                    if (len <= 9)
                    {
                        // Every 9-bit prefix that starts with this code maps to it.
                        int first = code << (9 - len), span = 1 << (9 - len);
                        for (int j = 0; j < span; j++) h.Fast[first + j] = (ushort)((len << 8) | h.Values[k]);
                    }
                }
                // For a length without codes the limit is -1, which no prefix tested in
                // BitReader.Decode can satisfy.
                h.MaxCode[len] = n == 0 ? -1 : code - 1;
                if (code > (1 << len)) throw Fail("a Huffman table has too many codes");
                code <<= 1;
            }
            h.MaxCode[17] = int.MaxValue;
            if (cls == 0) s.Dc[id] = h; else s.Ac[id] = h;
            p += 17 + total;
        }
    }

    /// <summary>Reads bits from entropy-coded data, removing stuffed zero bytes; stops at a marker.</summary>
    ref struct BitReader
    {
        readonly ReadOnlySpan<byte> data;
        public int Pos;
        /// <summary>
        /// Unread bits sit at the top end of buffer; count says how many there are.
        /// </summary>
        uint buffer;
        int count;
        public int Marker; // the marker that ended the data, or -1

        public BitReader(ReadOnlySpan<byte> data, int pos)
        {
            this.data = data;
            Pos = pos;
            buffer = 0;
            count = 0;
            Marker = -1;
        }

        /// <summary>
        /// Tops the buffer up to at least 25 bits, enough for the 16-bit Peek in Decode. 0xFF
        /// followed by zero is one data byte; followed by anything else it is a marker, and from
        /// then on zeros are supplied. Because Pos stays on the marker, reading ahead cannot carry
        /// it past the place that Restart and ReadScan search from.
        /// </summary>
        void Fill()
        {
            while (count <= 24)
            {
                int b = 0;
                if (Marker < 0 && Pos < data.Length)
                {
                    b = data[Pos];
                    if (b == 0xFF)
                    {
                        // A lone 0xFF at the end of the file is treated as an end-of-image marker.
                        int next = Pos + 1 < data.Length ? data[Pos + 1] : 0xD9;
                        if (next == 0x00) Pos += 2;
                        else { Marker = next; b = 0; } // leave Pos on the marker; feed zeros
                    }
                    else Pos++;
                }
                buffer |= (uint)b << (24 - count);
                count += 8;
            }
        }

        /// <summary>
        /// Returns the next n bits without consuming them. n must be at least 1: C# reduces a shift
        /// by 32 to a shift by 0, which would return the whole buffer.
        /// </summary>
        public int Peek(int n)
        {
            if (count < n) Fill();
            return (int)(buffer >> (32 - n));
        }

        /// <summary>
        /// Call only after a Peek of at least n bits, or count can turn negative.
        /// </summary>
        public void Skip(int n)
        {
            buffer <<= n;
            count -= n;
        }

        /// <summary>
        /// A request for 0 bits is normal, as for an unchanged DC value, and must not reach Peek.
        /// </summary>
        public int Bits(int n)
        {
            if (n == 0) return 0;
            int v = Peek(n);
            Skip(n);
            return v;
        }

        /// <summary>Drops the rest of the current byte and the buffer, for a restart.</summary>
        public void Reset()
        {
            buffer = 0;
            count = 0;
            Marker = -1;
        }

        /// <summary>
        /// Tries the 9-bit lookup first. An entry of 0 means no code of up to 9 bits fits, so
        /// lengths 10 to 16 are tested in turn. The first length whose prefix is not above MaxCode
        /// is the match, because longer canonical codes start above the shorter ones.
        /// </summary>
        public int Decode(Huffman h)
        {
            int fast = h.Fast[Peek(9)];
            if (fast != 0)
            {
                Skip(fast >> 8);
                return fast & 0xFF;
            }
            int code = Peek(16);
            for (int len = 10; len <= 16; len++)
            {
                int c = code >> (16 - len);
                if (c <= h.MaxCode[len])
                {
                    Skip(len);
                    return h.Values[h.ValPtr[len] + c - h.MinCode[len]];
                }
            }
            throw Fail("a Huffman code is not in its table (the data is damaged)");
        }
    }

    /// <summary>
    /// Restores the sign of a value stored in the given number of bits: the lower half of the range
    /// stands for negatives. With 3 bits, 5 stays 5 and 2 becomes 2 - 8 + 1 = -5.
    /// </summary>
    static int Extend(int v, int bits) => bits == 0 ? 0 : v < (1 << (bits - 1)) ? v - (1 << bits) + 1 : v;

    /// <summary>
    /// Decodes one scan into the planes of the components it names and returns the position of the
    /// marker after it. Components may arrive in separate scans, since their planes live on in
    /// State.
    /// </summary>
    static int ReadScan(State s, ReadOnlySpan<byte> seg, ReadOnlySpan<byte> data, int pos)
    {
        int n = seg.Length > 0 ? seg[0] : 0;
        if (n < 1 || n > 4 || seg.Length < 1 + n * 2 + 3) throw Fail("the scan header is malformed");
        var comps = new Component[n];
        for (int i = 0; i < n; i++)
        {
            int id = seg[1 + i * 2], tables = seg[2 + i * 2];
            Component? c = Array.Find(s.Components, x => x.Id == id) ?? throw Fail($"a scan names unknown component {id}");
            c.DcTable = tables >> 4;
            c.AcTable = tables & 15;
            if (c.DcTable > 3 || c.AcTable > 3 || s.Dc[c.DcTable] is null || s.Ac[c.AcTable] is null)
                throw Fail("a scan uses a Huffman table that was not defined");
            if (s.Quant[c.QuantTable] is null) throw Fail("a component uses a quantisation table that was not defined");
            c.Predictor = 0;
            comps[i] = c;
        }
        int ss = seg[1 + n * 2], se = seg[2 + n * 2], a = seg[3 + n * 2];
        // DecodeBlock fills a block in one pass, so the scan must cover coefficients 0 to 63 at
        // full precision.
        if (ss != 0 || se != 63 || a != 0) throw Fail("the scan is not a baseline scan");

        var reader = new BitReader(data, pos);
        // Allocated once outside the loops, because stackalloc memory is released only when the
        // method returns.
        Span<float> block = stackalloc float[64];
        Span<byte> pixels = stackalloc byte[64];

        int mcusX, mcusY;
        if (n == 1)
        {
            // A single-component scan walks that component's own blocks, not whole MCUs.
            mcusX = (comps[0].Width + 7) / 8;
            mcusY = (comps[0].Height + 7) / 8;
        }
        else
        {
            mcusX = s.McusX;
            mcusY = s.McusY;
        }

        int total = mcusX * mcusY, done = 0;
        for (int my = 0; my < mcusY; my++)
        {
            for (int mx = 0; mx < mcusX; mx++)
            {
                // No restart marker stands before the first MCU, hence done > 0. An interval of 4
                // restarts before MCUs 4, 8 and so on, counting from 0.
                if (s.RestartInterval > 0 && done > 0 && done % s.RestartInterval == 0)
                {
                    Restart(ref reader, data);
                    foreach (Component c in comps) c.Predictor = 0;
                }
                if (n == 1)
                {
                    DecodeBlock(s, comps[0], ref reader, block);
                    Idct(block, pixels);
                    Store(comps[0], mx, my, pixels);
                }
                else
                {
                    // An MCU holds its blocks component by component: in 4:2:0, four luma blocks
                    // and then one for each chroma channel. For mx = 3 the second luma block lands
                    // in block column 3 * 2 + 1 = 7.
                    foreach (Component c in comps)
                        for (int v = 0; v < c.V; v++)
                            for (int h = 0; h < c.H; h++)
                            {
                                DecodeBlock(s, c, ref reader, block);
                                Idct(block, pixels);
                                Store(c, mx * c.H + h, my * c.V + v, pixels);
                            }
                }
                done++;
            }
        }
        _ = total;

        // Continue after the entropy-coded data, at the marker that ended it.
        int p = reader.Pos;
        while (p + 1 < data.Length && !(data[p] == 0xFF && data[p + 1] != 0x00 && data[p + 1] is < 0xD0 or > 0xD7)) p++;
        // Stuffed zeros and restart markers were passed over as part of the scan. If no other
        // marker follows, this position makes Decode throw.
        return p;
    }

    /// <summary>
    /// Moves on to the byte after the next restart marker. Replacing the whole reader drops the
    /// buffered bits and the remembered marker, without which Fill would go on supplying zeros. The
    /// caller clears the predictors.
    /// </summary>
    static void Restart(ref BitReader reader, ReadOnlySpan<byte> data)
    {
        int p = reader.Pos;
        // Find the RSTn marker (skipping any padding of the last byte).
        while (p + 1 < data.Length && !(data[p] == 0xFF && data[p + 1] is >= 0xD0 and <= 0xD7)) p++;
        if (p + 1 >= data.Length) throw Fail("a restart marker is missing");
        reader = new BitReader(data, p + 2);
    }

    /// <summary>
    /// Reads one block and dequantises it into row-major order. Each AC symbol packs a run of zeros
    /// and a bit size: 0x23 skips two coefficients, then reads a 3-bit value for the next.
    /// </summary>
    static void DecodeBlock(State s, Component c, ref BitReader r, scoped Span<float> block)
    {
        // The buffer is reused and only coded coefficients are written, so old values must go
        // first.
        block.Clear();
        ushort[] q = s.Quant[c.QuantTable];
        int t = r.Decode(s.Dc[c.DcTable]!);
        if (t > 11) throw Fail("a DC difference is out of range (the data is damaged)");
        // The file stores the difference from the component's previous block, so blocks must be
        // decoded in file order.
        c.Predictor += Extend(r.Bits(t), t);
        block[0] = c.Predictor * q[0];
        Huffman ac = s.Ac[c.AcTable]!;
        for (int k = 1; k < 64;)
        {
            int rs = r.Decode(ac);
            int run = rs >> 4, size = rs & 15;
            if (size == 0)
            {
                // Size 0 has two meanings: run 15 skips sixteen zeros, while any other run ends
                // the block and leaves the rest at zero.
                if (run != 15) break; // end of block
                k += 16;
                continue;
            }
            k += run;
            // Without this check a damaged run would index past the end of ZigZag.
            if (k > 63) throw Fail("a block has more than 64 coefficients (the data is damaged)");
            block[ZigZag[k]] = Extend(r.Bits(size), size) * q[k];
            k++;
        }
    }

    /// <summary>
    /// Inverse cosine transform done as a row pass and then a column pass, which takes 1024
    /// multiplications where the direct double sum would take 4096.
    /// </summary>
    static void Idct(Span<float> block, Span<byte> output)
    {
        Span<float> tmp = stackalloc float[64];
        float[] t = IdctTable;
        // Rows: tmp[y, x] = Σu T[x, u] · F[y, u]
        for (int y = 0; y < 8; y++)
        {
            int row = y * 8;
            for (int x = 0; x < 8; x++)
            {
                int tx = x * 8;
                float sum = 0f;
                for (int u = 0; u < 8; u++) sum += t[tx + u] * block[row + u];
                tmp[row + x] = sum;
            }
        }
        // Columns: out[y, x] = Σv T[y, v] · tmp[v, x]
        for (int x = 0; x < 8; x++)
        {
            for (int y = 0; y < 8; y++)
            {
                int ty = y * 8;
                float sum = 0f;
                for (int v = 0; v < 8; v++) sum += t[ty + v] * tmp[v * 8 + x];
                // Samples are coded around zero, so 128 moves them back to 0 to 255. Quantisation
                // can push results slightly outside that range, hence the clamp.
                int value = (int)MathF.Round(sum + 128f);
                output[y * 8 + x] = (byte)Math.Clamp(value, 0, 255);
            }
        }
    }

    /// <summary>
    /// Copies a block into the plane at block column bx and row by; sample row y of the block
    /// starts at (by * 8 + y) * stride + bx * 8.
    /// </summary>
    static void Store(Component c, int bx, int by, ReadOnlySpan<byte> pixels)
    {
        if (bx >= c.BlocksPerLine || by >= c.BlocksPerColumn) return;
        int stride = c.PlaneStride;
        for (int y = 0; y < 8; y++)
            pixels.Slice(y * 8, 8).CopyTo(c.Plane.AsSpan((by * 8 + y) * stride + bx * 8, 8));
    }

    /// <summary>
    /// Joins the planes into RGBA, reading only the Width × Height area, so block padding is left
    /// out.
    /// </summary>
    static Texture2D ToTexture(State s)
    {
        int w = s.Width, h = s.Height;
        var rgba = new byte[w * h * 4];
        Component[] cs = s.Components;
        // Three components are YCbCr unless an Adobe marker says they were stored untransformed.
        bool ycc = cs.Length == 3 && s.AdobeTransform != 0;
        for (int y = 0; y < h; y++)
        {
            // Rows are written bottom up: with h = 4, image row 0 goes to output row 3.
            int o = (h - 1 - y) * w * 4;
            for (int x = 0; x < w; x++, o += 4)
            {
                if (cs.Length == 1)
                {
                    byte g = SampleAt(s, cs[0], x, y);
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = g;
                }
                else
                {
                    float c0 = SampleAt(s, cs[0], x, y), c1 = SampleAt(s, cs[1], x, y), c2 = SampleAt(s, cs[2], x, y);
                    if (ycc)
                    {
                        // Chroma is centred on 128, so 128 in both channels gives a grey equal to
                        // c0.
                        float cb = c1 - 128f, cr = c2 - 128f;
                        rgba[o] = Clamp(c0 + 1.402f * cr);
                        rgba[o + 1] = Clamp(c0 - 0.344136f * cb - 0.714136f * cr);
                        rgba[o + 2] = Clamp(c0 + 1.772f * cb);
                    }
                    else
                    {
                        rgba[o] = (byte)c0; rgba[o + 1] = (byte)c1; rgba[o + 2] = (byte)c2;
                    }
                }
                rgba[o + 3] = 255;
            }
        }
        return new Texture2D(w, h, rgba);
    }

    /// <summary>
    /// Scales image coordinates down to the component's grid. With H = 1 and HMax = 2, x = 4 and x
    /// = 5 both read column 2, which is the upsampling by repetition.
    /// </summary>
    static byte SampleAt(State s, Component c, int x, int y)
    {
        int cx = x * c.H / s.HMax, cy = y * c.V / s.VMax;
        return c.Plane[cy * c.PlaneStride + cx];
    }

    /// <summary>
    /// Colour conversion can leave the byte range: c0 = 255 with cr = 127 gives about 433, stored
    /// as 255.
    /// </summary>
    static byte Clamp(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    /// <summary>
    /// Returns the exception for the caller to throw, so the compiler sees that the path ends
    /// there.
    /// </summary>
    static ImageFormatException Fail(string why) => new($"Not a usable JPEG image: {why}.");
}
