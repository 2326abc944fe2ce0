/*
 * Feeds damaged fonts to FontFace.Load and demands InvalidDataException, never another exception
 * type. Single-field breakages come from TestFontBuilder and are looked up by name in Breakages,
 * which also gives a word the message must contain. Shipped fonts are cut short or have a few
 * bytes changed, using Tables to find where the interesting bytes lie. Random generators have
 * fixed seeds, so a failure can be repeated from the index and seed in its message.
 */
using System.Buffers.Binary;
using Crumbleworks.Engine.Text;
using static Crumbleworks.Engine.Tests.Text.TestFontBuilder;

namespace Crumbleworks.Engine.Tests.Text;

/// <summary>
/// The sizes in the table follow from the builder's ten glyphs: full metrics take 4 * 10 = 40
/// bytes, so 39 is one short, and 11 metrics is one too many. The hand-written cmap is 12 bytes
/// long but points its subtable at offset 256.
/// </summary>
public class FontFaceMalformedTests
{
    // One broken field each, with a word the error message must carry.
    private static readonly Dictionary<string, (Func<byte[]> Build, string Says)> Breakages = new()
    {
        ["collection"] = (() => new TestFontBuilder { Signature = 0x74746366 }.Build(), ".ttc"),
        ["web font signature"] = (() => new TestFontBuilder { Signature = 0x774F4646 }.Build(), "signature"),
        ["no head"] = (() => Without("head"), "'head'"),
        ["no cmap"] = (() => Without("cmap"), "'cmap'"),
        ["no hmtx"] = (() => Without("hmtx"), "'hmtx'"),
        ["no outlines"] = (() => Without("glyf", "loca"), "outlines"),
        ["glyf without loca"] = (() => Without("loca"), "'loca'"),
        ["head magic"] = (() => new TestFontBuilder { HeadMagic = 0x12345678 }.Build(), "magic"),
        ["zero units per em"] = (() => new TestFontBuilder { UnitsPerEm = 0 }.Build(), "units per em"),
        ["zero glyphs"] = (() => new TestFontBuilder { GlyphCount = 0, Advances = [] }.Build(), "no glyphs"),
        ["zero metrics"] = (() => new TestFontBuilder { MetricCountOverride = 0 }.Build(), "horizontal metrics"),
        ["more metrics than glyphs"] = (() => new TestFontBuilder { MetricCountOverride = 11 }.Build(), "horizontal metrics"),
        ["hmtx short"] = (() => With("hmtx", new byte[4 * 10 - 1]), "'hmtx' table is truncated"),
        ["hhea short"] = (() => With("hhea", new byte[34]), "'hhea' table is truncated"),
        ["only a legacy cmap"] = (() => With("cmap", CmapTable((1, 0, new byte[262]))), "Unicode character map"),
        ["cmap subtable past the table"] = (() => With("cmap", [0, 0, 0, 1, 0, 3, 0, 1, 0, 0, 1, 0]), "past the end"),
        ["format 4 segments out of order"] = (() => With("cmap", CmapTable((3, 1,
            Format4((0x50, 0x55, 1, null), (0x41, 0x43, 1, null))))), "out of order"),
        ["format 4 start after end"] = (() => With("cmap", CmapTable((3, 1,
            Format4((0x45, 0x41, 1, null))))), "out of order"),
        ["format 4 odd segment count"] = (() => With("cmap", CmapTable((3, 1, OddSegmentCount()))), "segment count"),
        ["format 4 glyph array past the table"] = (() => With("cmap", CmapTable((3, 1, RangeOffsetPastEnd()))), "truncated"),
        ["format 12 huge group count"] = (() => With("cmap", CmapTable((3, 10, HugeGroupCount()))), "truncated"),
        ["format 12 groups overlap"] = (() => With("cmap", CmapTable((3, 10,
            Format12((0x41, 0x45, 1), (0x44, 0x48, 1))))), "out of order"),
        ["format 12 past the last code point"] = (() => With("cmap", CmapTable((3, 10,
            Format12((0x10FFFF, 0x110000, 1))))), "out of order or range"),
        ["table past the end of the file"] = (() => Patched(24, 0x7FFFFFF0), "lies outside"),
        ["table directory past the end"] = (() => Patched16(4, 999), "font file is truncated"),
        ["name string past the table"] = (() => With("name", NameWithBadOffset()), "'name' table is truncated"),
    };

    /// <summary>
    /// Only the names become test data; the test looks up the delegate itself, which keeps the case
    /// names readable.
    /// </summary>
    public static TheoryData<string> BreakageNames => new(Breakages.Keys);

    [Theory]
    [MemberData(nameof(BreakageNames))]
    public void BrokenFieldIsRejectedWithAClearMessage(string breakage)
    {
        (Func<byte[]> build, string says) = Breakages[breakage];
        // Assert.Throws accepts the exact type only, so an IndexOutOfRangeException or a derived
        // type would fail here.
        var e = Assert.Throws<InvalidDataException>(() => FontFace.Load(build()));
        Assert.Contains(says, e.Message);
    }

    /// <summary>
    /// This is the control for the breakages: the default font loads, so a rejection above comes
    /// from the changed field and not from the builder.
    /// </summary>
    [Fact]
    public void TheUnbrokenTestFontLoads() => Assert.Equal(1, FontFace.Load(new TestFontBuilder().Build()).GetGlyphIndex('A'));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryTruncationOfAShippedFontThrowsInvalidData(bool main)
    {
        byte[] bytes = main ? ShippedFonts.MainBytes() : ShippedFonts.ChineseBytes();
        // These cuts fall in and around the 12-byte header. The set drops duplicates and gives a
        // stable order.
        var cuts = new SortedSet<int> { 0, 1, 3, 4, 11, 12, 13, bytes.Length - 4 };
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(4));
        // One cut loses the last byte of the table directory; the next keeps the whole directory
        // but no table data.
        cuts.Add(12 + 16 * tableCount - 1);
        cuts.Add(12 + 16 * tableCount);
        foreach ((int offset, int length) in Tables(bytes).Values)
        {
            // Cutting at the start, middle and last byte of a table leaves its directory entry
            // pointing past the end of the data.
            cuts.Add(offset);
            cuts.Add(offset + length / 2);
            cuts.Add(offset + length - 1);
        }
        // Evenly spaced cuts cover the rest of the file without loading it once per byte. Stopping
        // four bytes from the end matters because tables are padded to four bytes, so a later cut
        // might remove only padding and leave a font that loads.
        for (int cut = 0; cut < bytes.Length - 4; cut += 1021)
            cuts.Add(cut);

        foreach (int cut in cuts)
        {
            // Record.Exception returns null when nothing is thrown, so the message can report
            // "loaded" along with the cut position.
            var e = Record.Exception(() => FontFace.Load(bytes[..cut]));
            Assert.True(e is InvalidDataException, $"cut at {cut} of {bytes.Length}: {e?.GetType().Name ?? "loaded"}");
        }
    }

    [Fact]
    public void RandomBytesThrowInvalidData()
    {
        var random = new Random(1234);
        for (int i = 0; i < 400; i++)
        {
            byte[] bytes = new byte[random.Next(0, 2048)];
            random.NextBytes(bytes);
            // Six bytes are needed to hold the 4-byte signature and the 2-byte table count.
            if (i % 2 == 0 && bytes.Length >= 6)
            {
                // Half of them past the signature check, with a plausible table count.
                BinaryPrimitives.WriteUInt32BigEndian(bytes, 0x00010000);
                // The count is 0 to 39. A directory of 39 records needs 12 + 16 * 39 = 636 bytes,
                // so in arrays of up to 2047 bytes some directories fit and others run off the
                // end.
                BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(4), (ushort)random.Next(0, 40));
            }
            var e = Record.Exception(() => FontFace.Load(bytes));
            Assert.True(e is InvalidDataException, $"input {i}: {e?.GetType().Name ?? "loaded"}");
        }
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(true, 2)]
    [InlineData(false, 3)]
    [InlineData(false, 4)]
    public void MutatedShippedFontsLoadOrThrowInvalidData(bool main, int seed)
    {
        byte[] original = main ? ShippedFonts.MainBytes() : ShippedFonts.ChineseBytes();
        Dictionary<string, (int Offset, int Length)> tables = Tables(original);
        // Changes are aimed at the directory and the tables listed below, since random positions
        // in a large font would mostly hit outline data. Three of the nine targets lie in cmap,
        // one of them its first 64 bytes, where the header and encoding records are.
        int directoryEnd = 12 + 16 * tables.Count;
        (int Offset, int Length)[] targets =
        [
            (0, directoryEnd), tables["head"], tables["hhea"], tables["maxp"], tables["hmtx"],
            tables["cmap"], tables["cmap"], (tables["cmap"].Offset, 64), tables["name"],
        ];
        var random = new Random(seed);
        // Counts fonts that both loaded and answered the queries; the range check at the end fails
        // if mutation never broke a font or always did.
        int loaded = 0;
        for (int i = 0; i < 1500; i++)
        {
            // Every round starts from a fresh copy, so changes do not pile up.
            byte[] bytes = (byte[])original.Clone();
            // One to four bytes change per round. A quarter of the writes are 0, a quarter 0xFF
            // and the rest random, which favours the extreme values of counts and offsets.
            for (int k = random.Next(1, 5); k > 0; k--)
            {
                (int offset, int length) = targets[random.Next(targets.Length)];
                int at = offset + random.Next(length);
                bytes[at] = random.Next(4) switch { 0 => 0, 1 => 0xFF, _ => (byte)random.Next(256) };
            }
            try
            {
                FontFace face = FontFace.Load(bytes);
                var chain = new FontFallbackChain(face);
                // Loading is not enough: lookups must also survive, including for a negative
                // number and for 0x110000, one past the last Unicode code point.
                foreach (int c in new[] { 0, 'A', 'ж', 'ب', '的', 0xFFFF, 0x1F600, -5, 0x110000 })
                {
                    face.HasGlyph(c);
                    face.GetAdvance(c, 12f);
                }
                // The text mixes scripts with a surrogate pair and a lone high surrogate; only the
                // absence of an exception matters, not the width.
                chain.MeasureWidth("Aж的😀\uD800", 12f);
                loaded++;
            }
            catch (InvalidDataException)
            {
            }
            catch (Exception e)
            {
                Assert.Fail($"mutation {i} (seed {seed}) threw {e}");
            }
        }
        Assert.InRange(loaded, 1, 1499); // both outcomes were reached
    }

    /// <summary>
    /// A null override leaves the table out of the built font.
    /// </summary>
    private static byte[] Without(params string[] tags)
    {
        var builder = new TestFontBuilder();
        foreach (string tag in tags)
            builder.Overrides[tag] = null;
        return builder.Build();
    }

    private static byte[] With(string tag, byte[] data)
    {
        var builder = new TestFontBuilder();
        builder.Overrides[tag] = data;
        return builder.Build();
    }

    /// <summary>
    /// Overwrites four bytes, big-endian. Offset 24 is the first directory record's length field:
    /// 12 bytes of header plus 12 into the record.
    /// </summary>
    private static byte[] Patched(int at, uint value)
    {
        byte[] bytes = new TestFontBuilder().Build();
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at), value);
        return bytes;
    }

    /// <summary>
    /// At offset 4 this replaces the table count; 999 records would need 12 + 16 * 999 = 15996
    /// bytes.
    /// </summary>
    private static byte[] Patched16(int at, ushort value)
    {
        byte[] bytes = new TestFontBuilder().Build();
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(at), value);
        return bytes;
    }

    private static byte[] OddSegmentCount()
    {
        byte[] sub = Format4((0x41, 0x43, 1, null));
        // Byte 7 is the low byte of segCountX2, which stores twice the segment count and so must
        // be even.
        sub[7] = 3;
        return sub;
    }

    private static byte[] RangeOffsetPastEnd()
    {
        // The segment needs a glyph array so that its lookup goes through idRangeOffset. That
        // offset counts from its own position, so 0x4000 reaches 16384 bytes ahead, far past the
        // table.
        byte[] sub = Format4((0x41, 0x43, 0, [1, 2, 3]));
        // Segment 0's idRangeOffset sits at 16 + 3 * segCountX2 (two segments, so 28).
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(28), 0x4000);
        return sub;
    }

    private static byte[] HugeGroupCount()
    {
        byte[] sub = Format12((0x41, 0x42, 1));
        // The group count sits at byte 12. At 12 bytes per group this count overflows 32 bits, so
        // a size check done in 32-bit arithmetic would wrap.
        BinaryPrimitives.WriteUInt32BigEndian(sub.AsSpan(12), 0xFFFFFFFF);
        return sub;
    }

    private static byte[] NameWithBadOffset()
    {
        byte[] name = NameTable((3, 1, 0x409, 1, "Family"));
        // The name header takes 6 bytes, and the string offset is at byte 10 of the record that
        // follows.
        BinaryPrimitives.WriteUInt16BigEndian(name.AsSpan(6 + 10), 0x0100); // string offset
        return name;
    }

    /// <summary>
    /// Reads the directory without bounds checks, so it needs an intact font; call it before
    /// cutting or changing bytes.
    /// </summary>
    private static Dictionary<string, (int Offset, int Length)> Tables(byte[] font)
    {
        var tables = new Dictionary<string, (int, int)>();
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            // A record holds tag, checksum, offset and length, four bytes each, hence the reads at
            // +8 and +12.
            int record = 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(font, record, 4);
            tables[tag] = ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8)),
                (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 12)));
        }
        return tables;
    }
}
