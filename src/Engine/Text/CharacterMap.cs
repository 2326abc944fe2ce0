/*
 * Translates code points to glyph indices for one font face. Read scores every subtable the font
 * lists, picks the best and hands it to the reader for its format; both readers turn it into the
 * same sorted, non-overlapping ranges. GlyphIndex then searches those ranges and works out the
 * glyph from a delta or from the resolved table. Malformed data is rejected while reading, and
 * instances do not change afterwards.
 */
namespace Crumbleworks.Engine.Text;

/// <summary>
/// A font's Unicode-to-glyph map, read from a 'cmap' subtable of format 4 (BMP) or 12 (all planes)
/// into sorted code point ranges. Format 4 ranges that index the glyph id array are resolved at
/// load, so a lookup is one binary search and can no longer fail.
/// </summary>
internal sealed class CharacterMap
{
    private const int MaxCodePoint = 0x10FFFF;

    private readonly Range[] _ranges;
    private readonly ushort[] _resolved;
    /// <summary>
    /// True for format 4, whose glyph arithmetic is modulo 65536; format 12 adds its delta without
    /// wrapping.
    /// </summary>
    private readonly bool _wrap16;
    private readonly int _glyphCount;

    private CharacterMap(Range[] ranges, ushort[] resolved, bool wrap16, int glyphCount)
    {
        _ranges = ranges;
        _resolved = resolved;
        _wrap16 = wrap16;
        _glyphCount = glyphCount;
    }

    /// <summary>The glyph of <paramref name="codePoint"/>, or 0 (the missing glyph).</summary>
    public int GlyphIndex(int codePoint)
    {
        Range[] ranges = _ranges;
        int lo = 0, hi = ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            ref readonly Range r = ref ranges[mid];
            if (codePoint > r.End)
                lo = mid + 1;
            else if (codePoint < r.Start)
                hi = mid - 1;
            else
            {
                // With wrapping, code point 0xF020 (61472) and delta 4067 give 65539, which masks
                // to glyph 3. Without the mask the sum would exceed the glyph count and read as
                // missing.
                long glyph = r.Resolved >= 0
                    ? _resolved[r.Resolved + codePoint - r.Start]
                    : _wrap16 ? (codePoint + r.Delta) & 0xFFFF : codePoint + r.Delta;
                // A font may map to glyphs it does not have; those become 0, so callers receive
                // only indices below the glyph count.
                return glyph > 0 && glyph < _glyphCount ? (int)glyph : 0;
            }
        }
        return 0;
    }

    public static CharacterMap Read(FontDataReader cmap, int glyphCount)
    {
        int count = cmap.UInt16(2);
        FontDataReader? best = null;
        int bestScore = 0;
        for (int i = 0; i < count; i++)
        {
            int record = 4 + i * 8;
            int platform = cmap.UInt16(record);
            int encoding = cmap.UInt16(record + 2);
            FontDataReader sub = cmap.From(cmap.UInt32(record + 4), $"'cmap' subtable {platform}/{encoding}");
            int score = Score(platform, encoding, sub.UInt16(0));
            // The strict comparison keeps the first of equally scored subtables, and a score of 0
            // can never be chosen.
            if (score > bestScore)
            {
                bestScore = score;
                best = sub;
            }
        }
        if (best is not { } chosen)
            throw FontDataReader.Malformed("no Unicode character map ('cmap' format 4 or 12)");
        return chosen.UInt16(0) == 12 ? ReadFormat12(chosen, glyphCount) : ReadFormat4(chosen, glyphCount);
    }

    // Full-repertoire maps first, then BMP maps; symbol and legacy encodings are not Unicode.
    private static int Score(int platform, int encoding, int format) => (platform, encoding, format) switch
    {
        (3, 10, 12) => 6,
        (0, 4 or 6, 12) => 5,
        (3, 1, 4) => 4,
        (0, 3, 4) => 3,
        (0, _, 4) => 2,
        (0, _, 12) => 1,
        _ => 0,
    };

    private static CharacterMap ReadFormat12(FontDataReader sub, int glyphCount)
    {
        long groupCount = sub.UInt32(12);
        // Checked before the array is allocated, so a false group count fails here instead of
        // reserving memory the file could not fill. The count is a long so that multiplying by 12
        // cannot overflow.
        sub.Require(16, groupCount * 12);
        var ranges = new Range[groupCount];
        long previousEnd = -1;
        for (int i = 0; i < ranges.Length; i++)
        {
            int at = 16 + i * 12;
            long start = sub.UInt32(at), end = sub.UInt32(at + 4), firstGlyph = sub.UInt32(at + 8);
            // The binary search relies on ranges that ascend and never overlap, and the upper
            // limit makes the casts to int below lossless.
            if (start > end || end > MaxCodePoint || start <= previousEnd)
                throw FontDataReader.Malformed($"'cmap' format 12 group {i} ({start:X}..{end:X}) is out of order or range");
            previousEnd = end;
            // Storing the difference lets a lookup add the code point itself: a group starting at
            // 0x1F600 (128512) with first glyph 500 gets delta -128012, so 128513 yields 501.
            ranges[i] = new Range((int)start, (int)end, firstGlyph - start, -1);
        }
        return new CharacterMap(ranges, [], wrap16: false, glyphCount);
    }

    private static CharacterMap ReadFormat4(FontDataReader sub, int glyphCount)
    {
        int segCountX2 = sub.UInt16(6);
        if (segCountX2 == 0 || (segCountX2 & 1) != 0)
            throw FontDataReader.Malformed($"'cmap' format 4 has an odd or zero segment count ({segCountX2 / 2.0})");
        int segCount = segCountX2 / 2;
        // Four parallel arrays follow the 14-byte header, with two bytes between the first and
        // second. For two segments (segCountX2 = 4) they start at 14, 20, 24 and 28.
        int endAt = 14, startAt = 16 + segCountX2, deltaAt = 16 + 2 * segCountX2, rangeAt = 16 + 3 * segCountX2;
        sub.Require(0, rangeAt + segCountX2);

        var ranges = new Range[segCount];
        var resolved = new List<ushort>();
        int previousEnd = -1;
        for (int i = 0; i < segCount; i++)
        {
            int end = sub.UInt16(endAt + 2 * i);
            int start = sub.UInt16(startAt + 2 * i);
            int delta = sub.Int16(deltaAt + 2 * i);
            int rangeOffsetAt = rangeAt + 2 * i;
            int rangeOffset = sub.UInt16(rangeOffsetAt);
            if (start > end || start <= previousEnd)
                throw FontDataReader.Malformed($"'cmap' format 4 segment {i} ({start:X}..{end:X}) is out of order");
            previousEnd = end;
            if (rangeOffset == 0)
            {
                ranges[i] = new Range(start, end, delta, -1);
                continue;
            }
            // The offset counts from the idRangeOffset entry itself into the glyph id array.
            ranges[i] = new Range(start, end, 0, resolved.Count);
            // The range took the table's length just before this loop, so code point c lands at
            // that index plus c - start, the position GlyphIndex computes.
            for (int c = start; c <= end; c++)
            {
                int glyph = sub.UInt16(rangeOffsetAt + rangeOffset + 2 * (c - start));
                // The delta is added here, which is why the range stores 0. A raw 0 means missing
                // and must stay 0: with delta 7, raw glyph 5 becomes 12, but raw 0 must not become
                // 7.
                resolved.Add(glyph == 0 ? (ushort)0 : (ushort)((glyph + delta) & 0xFFFF));
            }
        }
        return new CharacterMap(ranges, resolved.ToArray(), wrap16: true, glyphCount);
    }

    /// <summary>Code points Start..End; glyph = code point + Delta, or taken from the resolved table
    /// at index Resolved when that is not negative.</summary>
    private readonly record struct Range(int Start, int End, long Delta, int Resolved);
}
