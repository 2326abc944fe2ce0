/*
 * Checks how FontFace reads a well-formed font: character maps, advances, line metrics, family
 * name and accepted outline kinds. Most tests describe a small font with TestFontBuilder, load its
 * bytes and compare with numbers worked out by hand; the last one reads a shipped file. Glyph 0 is
 * the missing glyph, so index 0 means that the font lacks the character. The expected advances
 * rely on the builder's default of 1000 units per em unless a test sets its own.
 */
using Crumbleworks.Engine.Text;
using static Crumbleworks.Engine.Tests.Text.TestFontBuilder;

namespace Crumbleworks.Engine.Tests.Text;

public class FontFaceTests
{
    [Fact]
    public void Format4MapsByDeltaAndThroughTheGlyphArray()
    {
        // A zero in the glyph array means missing before the delta is added, so y gives 0 and not
        // 0 + 2. For the last segment, 0xFF00 + 0x0109 = 0x10009, which is 9 modulo 65536.
        var builder = new TestFontBuilder
        {
            Cmap = CmapTable((3, 1, Format4(
                (0x41, 0x43, 1 - 0x41, null),                // A..C -> 1..3
                (0x78, 0x7A, 2, [5, 0, 6]),                   // x -> 5+2, y missing, z -> 6+2
                (0xFF00, 0xFF00, 0x0109, null)))),            // wraps past 0xFFFF to 9
        };
        FontFace face = FontFace.Load(builder.Build());

        Assert.Equal(1, face.GetGlyphIndex('A'));
        Assert.Equal(3, face.GetGlyphIndex('C'));
        Assert.Equal(0, face.GetGlyphIndex('D'));
        Assert.Equal(7, face.GetGlyphIndex('x'));
        Assert.Equal(0, face.GetGlyphIndex('y'));
        Assert.False(face.HasGlyph('y'));
        Assert.Equal(8, face.GetGlyphIndex('z'));
        Assert.Equal(9, face.GetGlyphIndex(0xFF00));
        Assert.Equal(0, face.GetGlyphIndex(0xFFFF));
        Assert.Equal(0, face.GetGlyphIndex(0x1F600));
        // Code points outside the Unicode range count as missing and do not throw.
        Assert.Equal(0, face.GetGlyphIndex(-1));
    }

    [Fact]
    public void GlyphIdsPastTheGlyphCountCountAsMissing()
    {
        var builder = new TestFontBuilder
        {
            GlyphCount = 4,
            Advances = [500, 600, 700, 800],
            Cmap = CmapTable((3, 1, Format4((0x41, 0x46, 1 - 0x41, null)))), // A..F -> 1..6
        };
        // Four glyphs have the ids 0 to 3. C maps to 3 and is kept; D maps to 4 and falls back to
        // glyph 0, whose advance is 500.
        FontFace face = FontFace.Load(builder.Build());
        Assert.True(face.HasGlyph('C'));
        Assert.False(face.HasGlyph('D'));
        Assert.Equal(500f, face.GetAdvance('D', 1000f)); // drawn as the missing glyph
    }

    [Fact]
    public void Format12IsPreferredAndReachesOtherPlanes()
    {
        var builder = new TestFontBuilder
        {
            Cmap = CmapTable(
                (3, 1, Format4((0x41, 0x41, 1 - 0x41, null))),
                (3, 10, Format12((0x41, 0x42, 4), (0x1F600, 0x1F601, 8)))),
        };
        // Both subtables map A, to 1 in format 4 and to 4 in format 12, so the result shows which
        // one was used.
        FontFace face = FontFace.Load(builder.Build());
        Assert.Equal(4, face.GetGlyphIndex('A'));
        Assert.Equal(5, face.GetGlyphIndex('B'));
        // The second group starts at glyph 8, so its second code point gives 9, the last of the
        // builder's ten glyphs; the next code point is past the group.
        Assert.Equal(9, face.GetGlyphIndex(0x1F601));
        Assert.Equal(0, face.GetGlyphIndex(0x1F602));
    }

    [Fact]
    public void GlyphsPastTheLastMetricShareItsAdvance()
    {
        var builder = new TestFontBuilder
        {
            Advances = [300, 400, 450],
            Cmap = CmapTable((0, 3, Format4((0x30, 0x39, 1 - 0x30, null)))), // digits -> 1..10, 10 out of range
        };
        FontFace face = FontFace.Load(builder.Build());
        Assert.Equal(400, face.GetAdvanceUnits(1));
        Assert.Equal(450, face.GetAdvanceUnits(2));
        // Only three metrics are stored, so glyphs 2 to 9 share the last one, 450.
        Assert.Equal(450, face.GetAdvanceUnits(9));
        // Id 10 is past the ten glyphs, so it takes the advance of glyph 0 rather than the shared
        // last one.
        Assert.Equal(300, face.GetAdvanceUnits(10));
        Assert.Equal(4.5f, face.GetAdvance('5', 10f), 4);
    }

    [Fact]
    public void SizesAreEmSizesInPixels()
    {
        var builder = new TestFontBuilder { UnitsPerEm = 2000, Ascender = 1600, Descender = -400, LineGap = 200 };
        FontFace face = FontFace.Load(builder.Build());
        // The scale is 50 / 2000 = 0.025. Descent comes out positive, 400 * 0.025 = 10. Line
        // height includes the gap, (1600 + 400 + 200) * 0.025 = 55, while pixel height leaves it
        // out.
        Assert.Equal(0.025f, face.Scale(50f), 6);
        Assert.Equal(40f, face.Ascent(50f), 4);
        Assert.Equal(10f, face.Descent(50f), 4);
        Assert.Equal(55f, face.LineHeight(50f), 4);
        Assert.Equal(50f, face.PixelHeight(50f), 4);
        Assert.Equal(15f, face.GetAdvance('A', 50f), 4); // glyph 1, 600 units
    }

    [Fact]
    public void FamilyNamePrefersTypographicNameAndWindowsEnglish()
    {
        var builder = new TestFontBuilder();
        // The entries are platform, encoding, language, name id and text. All four carry id 1, so
        // only platform and language decide.
        builder.Overrides["name"] = NameTable(
            (3, 1, 0x409, 1, "Family"),
            (1, 0, 0, 1, "Mac Family"),
            (3, 1, 0x407, 1, "Deutsch"),
            (0, 3, 0, 1, "Unicode Family"));
        Assert.Equal("Family", FontFace.Load(builder.Build()).FamilyName);

        // Id 16, the typographic family, wins over id 1 even though it sits in a Mac record.
        builder.Overrides["name"] = NameTable((3, 1, 0x409, 1, "Family Bold"), (1, 0, 0, 16, "Family"));
        Assert.Equal("Family", FontFace.Load(builder.Build()).FamilyName);

        builder.Overrides["name"] = NameTable((1, 0, 0, 1, "Mac Only"));
        Assert.Equal("Mac Only", FontFace.Load(builder.Build()).FamilyName);

        // Without the override the built font gives no family name, which reads as an empty string
        // and not as an error.
        builder.Overrides.Remove("name");
        Assert.Equal("", FontFace.Load(builder.Build()).FamilyName);
    }

    [Fact]
    public void LoadCopiesTheBytes()
    {
        byte[] bytes = new TestFontBuilder().Build();
        FontFace face = FontFace.Load(bytes);
        Array.Clear(bytes);
        Assert.Equal(1, face.GetGlyphIndex('A'));
        // Byte 1 is checked because byte 0 of the TrueType signature 0x00010000 is zero anyway.
        Assert.NotEqual(0, face.Data.Span[1]);
    }

    [Fact]
    public void AcceptsCffOutlinesWithTheOpenTypeSignature()
    {
        var builder = new TestFontBuilder { Signature = 0x4F54544F };
        builder.Overrides["glyf"] = null;
        builder.Overrides["loca"] = null;
        // Table tags are four characters long, so the trailing space belongs to the name. Load
        // accepts these four bytes in place of glyf and loca.
        builder.Overrides["CFF "] = [1, 0, 4, 4];
        Assert.True(FontFace.Load(builder.Build()).HasTable("CFF "));
    }

    [Fact]
    public void LoadFileReadsTheShippedFaces()
    {
        FontFace face = FontFace.LoadFile(Path.Combine(ShippedFonts.FontsPath, FontLibrary.MainFaceFile));
        Assert.Equal("DejaVu Sans", face.FamilyName);
        Assert.Equal(ShippedFonts.MainBytes(), face.Data.ToArray());
    }
}
