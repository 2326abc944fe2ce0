using System.Text;

namespace Crumbleworks.Engine.Text;

/// <summary>
/// The metrics of one TrueType or OpenType face, read headless from its tables ('head', 'hhea',
/// 'maxp', 'hmtx', 'cmap', 'name'), so text can be measured without a window.
/// </summary>
/// <remarks>
/// Every size here is the em size in pixels, as in most UI text systems: at size 32 one em is 32
/// pixels, and a line is usually taller than that (<see cref="LineHeight"/>). A rasteriser that
/// scales by ascent-to-descent height instead (stb_truetype's ScaleForPixelHeight, and so the window
/// library's font loading) must be given <see cref="PixelHeight"/> of the size to draw the same
/// glyphs. Bytes are read with bounds checks; anything malformed throws
/// <see cref="InvalidDataException"/>.
/// </remarks>
public sealed class FontFace
{
    private const uint TrueTypeSignature = 0x00010000;
    private const uint AppleTrueTypeSignature = 0x74727565; // 'true'
    private const uint OpenTypeCffSignature = 0x4F54544F;   // 'OTTO'
    private const uint CollectionSignature = 0x74746366;    // 'ttcf'
    private const uint HeadMagic = 0x5F0F3CF5;

    private readonly byte[] _data;
    private readonly HashSet<string> _tables;
    private readonly ushort[] _advances;
    private readonly CharacterMap _cmap;

    private FontFace(byte[] data)
    {
        _data = data;
        var file = new FontDataReader(data, 0, data.Length, "font file");
        if (data.Length < 12)
            throw FontDataReader.Malformed($"{data.Length} bytes is too short for a font");
        uint signature = file.UInt32(0);
        if (signature == CollectionSignature)
            throw new InvalidDataException("Font collections (.ttc) are not supported: extract one face into a .ttf or .otf.");
        if (signature is not (TrueTypeSignature or AppleTrueTypeSignature or OpenTypeCffSignature))
            throw new InvalidDataException($"Not a TrueType or OpenType font (signature 0x{signature:X8}).");

        var tables = new Dictionary<string, FontDataReader>(StringComparer.Ordinal);
        int tableCount = file.UInt16(4);
        file.Require(12, tableCount * 16L);
        for (int i = 0; i < tableCount; i++)
        {
            int record = 12 + i * 16;
            string tag = Encoding.ASCII.GetString(file.Bytes(record, 4));
            tables.TryAdd(tag, file.Slice(file.UInt32(record + 8), file.UInt32(record + 12), $"'{tag}' table"));
        }
        _tables = [.. tables.Keys];

        FontDataReader head = Table(tables, "head");
        if (head.UInt32(12) != HeadMagic)
            throw FontDataReader.Malformed("'head' table has a wrong magic number");
        UnitsPerEm = head.UInt16(18);
        if (UnitsPerEm is < 16 or > 16384)
            throw FontDataReader.Malformed($"units per em {UnitsPerEm} is outside 16..16384");

        GlyphCount = Table(tables, "maxp").UInt16(4);
        if (GlyphCount == 0)
            throw FontDataReader.Malformed("'maxp' declares no glyphs");

        FontDataReader hhea = Table(tables, "hhea");
        AscenderUnits = hhea.Int16(4);
        DescenderUnits = hhea.Int16(6);
        LineGapUnits = hhea.Int16(8);
        int metricCount = hhea.UInt16(34);
        if (metricCount == 0 || metricCount > GlyphCount)
            throw FontDataReader.Malformed($"'hhea' declares {metricCount} horizontal metrics for {GlyphCount} glyphs");

        FontDataReader hmtx = Table(tables, "hmtx");
        hmtx.Require(0, metricCount * 4L);
        _advances = new ushort[metricCount];
        for (int i = 0; i < metricCount; i++)
            _advances[i] = hmtx.UInt16(i * 4);

        if (!tables.ContainsKey("glyf") && !tables.ContainsKey("CFF ") && !tables.ContainsKey("CFF2"))
            throw FontDataReader.Malformed("no glyph outlines ('glyf' or 'CFF ' table)");
        if (tables.ContainsKey("glyf") && !tables.ContainsKey("loca"))
            throw FontDataReader.Malformed("'glyf' outlines without a 'loca' index");

        _cmap = CharacterMap.Read(Table(tables, "cmap"), GlyphCount);
        FamilyName = tables.TryGetValue("name", out FontDataReader name) ? ReadFamilyName(name) : "";
    }

    /// <summary>Reads a face from the bytes of a .ttf or .otf file; the bytes are copied.</summary>
    public static FontFace Load(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new FontFace((byte[])data.Clone());
    }

    public static FontFace LoadFile(string path)
    {
        byte[] data = File.ReadAllBytes(path);
        try
        {
            return new FontFace(data);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>The file's bytes, for the window host to hand to its rasteriser.</summary>
    public ReadOnlyMemory<byte> Data => _data;

    /// <summary>Typographic family name ('name' ID 16, else ID 1); empty when the font has none.</summary>
    public string FamilyName { get; }

    public int UnitsPerEm { get; }
    public int GlyphCount { get; }

    /// <summary>Font units above the baseline ('hhea').</summary>
    public int AscenderUnits { get; }

    /// <summary>Font units below the baseline, negative as stored ('hhea').</summary>
    public int DescenderUnits { get; }

    public int LineGapUnits { get; }

    public bool HasTable(string tag) => _tables.Contains(tag);

    /// <summary>The glyph for a code point, 0 (the missing-glyph box) when the face has none.</summary>
    public int GetGlyphIndex(int codePoint) => _cmap.GlyphIndex(codePoint);

    public bool HasGlyph(int codePoint) => _cmap.GlyphIndex(codePoint) != 0;

    /// <summary>Advance of a glyph in font units; glyphs past the last metric share its advance.</summary>
    public int GetAdvanceUnits(int glyphIndex)
    {
        if ((uint)glyphIndex >= (uint)GlyphCount)
            glyphIndex = 0;
        return _advances[Math.Min(glyphIndex, _advances.Length - 1)];
    }

    /// <summary>Pen advance of a code point at em size <paramref name="fontSize"/> pixels, as the face
    /// stores it; a missing code point advances like the missing-glyph box that is drawn for it.</summary>
    public float GetAdvance(int codePoint, float fontSize) =>
        GetAdvanceUnits(_cmap.GlyphIndex(codePoint)) * Scale(fontSize);

    /// <summary>Pixels per font unit at em size <paramref name="fontSize"/>.</summary>
    public float Scale(float fontSize) => fontSize / UnitsPerEm;

    /// <summary>Distance from the baseline up to the top of the line.</summary>
    public float Ascent(float fontSize) => AscenderUnits * Scale(fontSize);

    /// <summary>Distance from the baseline down to the bottom of the line, positive.</summary>
    public float Descent(float fontSize) => -DescenderUnits * Scale(fontSize);

    /// <summary>Baseline-to-baseline distance: ascent, descent and the face's line gap.</summary>
    public float LineHeight(float fontSize) => (AscenderUnits - DescenderUnits + LineGapUnits) * Scale(fontSize);

    /// <summary>Ascent plus descent: the size to give a rasteriser that scales by pixel height so it
    /// draws the glyphs at em size <paramref name="fontSize"/>.</summary>
    public float PixelHeight(float fontSize) => (AscenderUnits - DescenderUnits) * Scale(fontSize);

    public override string ToString() => FamilyName.Length > 0 ? FamilyName : "(unnamed face)";

    private static FontDataReader Table(Dictionary<string, FontDataReader> tables, string tag) =>
        tables.TryGetValue(tag, out FontDataReader table)
            ? table
            : throw FontDataReader.Malformed($"required '{tag}' table is missing");

    private static string ReadFamilyName(FontDataReader name)
    {
        int count = name.UInt16(2);
        int storage = name.UInt16(4);
        name.Require(6, count * 12L);
        string? typographic = null, family = null;
        int typographicRank = 0, familyRank = 0;
        for (int i = 0; i < count; i++)
        {
            int record = 6 + i * 12;
            int nameId = name.UInt16(record + 6);
            if (nameId is not (1 or 16))
                continue;
            int rank = Rank(name.UInt16(record), name.UInt16(record + 2), name.UInt16(record + 4));
            if (rank <= (nameId == 16 ? typographicRank : familyRank))
                continue;
            ReadOnlySpan<byte> bytes = name.Bytes(storage + name.UInt16(record + 10), name.UInt16(record + 8));
            string text = rank >= 2 ? Encoding.BigEndianUnicode.GetString(bytes) : Encoding.Latin1.GetString(bytes);
            if (nameId == 16)
                (typographic, typographicRank) = (text, rank);
            else
                (family, familyRank) = (text, rank);
        }
        return typographic ?? family ?? "";
    }

    // Windows English first, then any Unicode record, then Mac Roman (read as Latin-1: names are ASCII).
    private static int Rank(int platform, int encoding, int language) => (platform, encoding) switch
    {
        (3, 1 or 10) => language == 0x409 ? 4 : 3,
        (0, _) => 2,
        (1, 0) => 1,
        _ => 0,
    };
}
