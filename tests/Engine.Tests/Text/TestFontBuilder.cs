/*
 * Assembles small big-endian font files in memory from public fields that a test changes before
 * calling Build. Build makes default tables from those fields, applies Overrides, then writes the
 * header, the table directory and the padded table data. The static methods make 'cmap' and 'name'
 * bytes to place in Cmap or Overrides. Values are written without validation, so a test can
 * produce inconsistent tables on purpose. The nested Writer appends the numbers and returns itself
 * for chaining.
 */
using System.Buffers.Binary;
using System.Text;

namespace Crumbleworks.Engine.Tests.Text;

/// <summary>Writes tiny sfnt files table by table, so the reader can be tested on exact layouts and
/// on one broken field at a time.</summary>
internal sealed class TestFontBuilder
{
    public uint Signature = 0x00010000;
    public int UnitsPerEm = 1000;
    public short Ascender = 800;
    public short Descender = -200;
    public short LineGap = 90;
    public int GlyphCount = 10;
    public ushort[] Advances = [500, 600, 700, 800, 900, 1000, 1100, 1200, 1300, 1400];
    public uint HeadMagic = 0x5F0F3CF5;
    /// <summary>
    /// Changes only the metric count declared in 'hhea'; 'hmtx' is still written from Advances, so
    /// the two can be made to disagree.
    /// </summary>
    public int? MetricCountOverride;
    /// <summary>
    /// The delta is 1 - 0x41 = -64, so 0x41, 0x42 and 0x43 map to glyphs 1, 2 and 3.
    /// </summary>
    public byte[] Cmap = CmapTable((3, 1, Format4((0x41, 0x43, 1 - 0x41, null))));

    /// <summary>Tables by tag; set one to null to leave it out, or to other bytes to replace it.</summary>
    public readonly Dictionary<string, byte[]?> Overrides = new(StringComparer.Ordinal);

    public byte[] Build()
    {
        // Ordinal sorting gives the ascending tag order that the sfnt directory requires, also for
        // tags added through Overrides.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["head"] = Head(),
            ["hhea"] = Hhea(),
            ["maxp"] = new Writer().U32(0x00005000).U16(GlyphCount).ToArray(),
            ["hmtx"] = Hmtx(),
            ["cmap"] = Cmap,
            ["loca"] = new byte[(GlyphCount + 1) * 2],
            ["glyf"] = [],
        };
        // Runs after the defaults are built, so an override wins over the fields that would have
        // shaped that table.
        foreach ((string tag, byte[]? data) in Overrides)
        {
            if (data is null)
                tables.Remove(tag);
            else
                tables[tag] = data;
        }

        var w = new Writer().U32(Signature).U16(tables.Count).U16(0).U16(0).U16(0);
        // Table data starts after the 12-byte header and one 16-byte record per table: with the
        // seven defaults, at 12 + 112 = 124.
        int offset = 12 + 16 * tables.Count;
        foreach ((string tag, byte[] data) in tables)
        {
            w.Bytes(Encoding.ASCII.GetBytes(tag)).U32(0).U32((uint)offset).U32((uint)data.Length);
            // Rounds up to a multiple of four, so 54 bytes of 'head' take up 56. The directory
            // keeps the unpadded length, and the data loop below must pad by the same rule or
            // later offsets would be wrong.
            offset += (data.Length + 3) & ~3;
        }
        foreach (byte[] data in tables.Values)
            w.Bytes(data).Bytes(new byte[((data.Length + 3) & ~3) - data.Length]);
        return w.ToArray();
    }

    private byte[] Head()
    {
        var w = new Writer().U32(0x00010000).U32(0x00010000).U32(0).U32(HeadMagic).U16(0).U16(UnitsPerEm);
        w.Bytes(new byte[16]); // created, modified
        // The second to last value is the 'loca' format; 0 means 16-bit offsets, which is why
        // Build gives 'loca' two bytes per entry.
        w.U16(0).U16(0).U16(0).U16(0).U16(0).U16(8).U16(2).U16(0).U16(0);
        return w.ToArray();
    }

    private byte[] Hhea()
    {
        // The casts keep the two's complement bits: a descender of -200 is stored as 0xFF38.
        var w = new Writer().U32(0x00010000).U16((ushort)Ascender).U16((ushort)Descender).U16((ushort)LineGap);
        w.Bytes(new byte[24]);
        w.U16(MetricCountOverride ?? Advances.Length);
        return w.ToArray();
    }

    private byte[] Hmtx()
    {
        var w = new Writer();
        foreach (ushort advance in Advances)
            w.U16(advance).U16(0);
        // With 12 glyphs and 10 advances this adds two bearings; with the default ten of each it
        // adds none.
        for (int i = Advances.Length; i < GlyphCount; i++)
            w.U16(0); // left side bearings of the glyphs past the last full metric
        return w.ToArray();
    }

    /// <summary>A 'cmap' table holding the given subtables under their platform and encoding.</summary>
    public static byte[] CmapTable(params (int Platform, int Encoding, byte[] Subtable)[] subtables)
    {
        var w = new Writer().U16(0).U16(subtables.Length);
        // Offsets count from the start of the 'cmap' table: a 4-byte header plus 8 bytes per
        // record, so a single subtable begins at 12.
        int offset = 4 + 8 * subtables.Length;
        foreach ((int platform, int encoding, byte[] sub) in subtables)
        {
            w.U16(platform).U16(encoding).U32((uint)offset);
            offset += sub.Length;
        }
        foreach ((_, _, byte[] sub) in subtables)
            w.Bytes(sub);
        return w.ToArray();
    }

    /// <summary>A format 4 subtable. A segment with glyphs maps through the glyph id array (with its
    /// delta added to non-zero entries); one without maps by delta. The 0xFFFF end segment is added.</summary>
    public static byte[] Format4(params (int Start, int End, int Delta, ushort[]? Glyphs)[] segments)
    {
        // Delta 1 sends 0xFFFF to 0x10000, which wraps to glyph 0. Segments keep the caller's
        // order, so they must be passed in ascending order.
        var all = segments.Append((0xFFFF, 0xFFFF, 1, null)).ToArray();
        int n = all.Length;
        var array = new List<ushort>();
        var rangeOffsets = new int[n];
        for (int i = 0; i < n; i++)
        {
            if (all[i].Glyphs is not { } glyphs)
                continue;
            // A range offset counts from its own position: first over the n - i offsets still to
            // come, then over the glyph ids already stored. With one glyph segment plus the end
            // segment, n is 2 and the first offset is 4.
            rangeOffsets[i] = 2 * (n - i) + 2 * array.Count;
            array.AddRange(glyphs);
        }
        var w = new Writer().U16(4).U16(16 + 8 * n + 2 * array.Count).U16(0).U16(2 * n).U16(0).U16(0).U16(0);
        foreach (var s in all) w.U16(s.End);
        w.U16(0);
        foreach (var s in all) w.U16(s.Start);
        foreach (var s in all) w.U16((ushort)(short)s.Delta);
        // The glyph ids must follow these offsets directly, because the offsets were computed on
        // that layout.
        foreach (int r in rangeOffsets) w.U16(r);
        foreach (ushort g in array) w.U16(g);
        return w.ToArray();
    }

    public static byte[] Format12(params (uint Start, uint End, uint FirstGlyph)[] groups)
    {
        var w = new Writer().U16(12).U16(0).U32((uint)(16 + 12 * groups.Length)).U32(0).U32((uint)groups.Length);
        foreach ((uint start, uint end, uint glyph) in groups)
            w.U32(start).U32(end).U32(glyph);
        return w.ToArray();
    }

    /// <summary>A 'name' table; Windows and Unicode strings are UTF-16BE, Mac ones single-byte.</summary>
    public static byte[] NameTable(params (int Platform, int Encoding, int Language, int NameId, string Text)[] records)
    {
        var storage = new List<byte>();
        var w = new Writer().U16(0).U16(records.Length).U16(6 + 12 * records.Length);
        foreach ((int platform, int encoding, int language, int nameId, string text) in records)
        {
            byte[] bytes = platform == 1 ? Encoding.Latin1.GetBytes(text) : Encoding.BigEndianUnicode.GetBytes(text);
            // The string's offset is the storage size before its bytes are added, so this must run
            // before AddRange.
            w.U16(platform).U16(encoding).U16(language).U16(nameId).U16(bytes.Length).U16(storage.Count);
            storage.AddRange(bytes);
        }
        return w.Bytes(storage.ToArray()).ToArray();
    }

    private sealed class Writer
    {
        private readonly List<byte> _bytes = [];

        /// <summary>
        /// Takes an int so that counts and sums need no cast at the call; only the low 16 bits are
        /// kept.
        /// </summary>
        public Writer U16(int value)
        {
            Span<byte> b = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16BigEndian(b, (ushort)value);
            _bytes.AddRange(b);
            return this;
        }

        public Writer U32(uint value)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(b, value);
            _bytes.AddRange(b);
            return this;
        }

        public Writer Bytes(byte[] data)
        {
            _bytes.AddRange(data);
            return this;
        }

        public byte[] ToArray() => [.. _bytes];
    }
}
