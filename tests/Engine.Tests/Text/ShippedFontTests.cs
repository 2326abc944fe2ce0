/*
 * Guards the content of the shipped font files, so that swapping or subsetting them cannot
 * silently drop characters the game needs. The main face must cover Latin, Cyrillic, Arabic and a
 * set of symbols, and the Chinese face the listed characters, punctuation and full-width forms.
 * The other tests pin family names, outline format, advances and line metrics to the values in the
 * files. The faces come from ShippedFonts and are only read here.
 */
using Crumbleworks.Engine.Text;

namespace Crumbleworks.Engine.Tests.Text;

public class ShippedFontTests
{
    [Theory]
    [InlineData(0x0020, 0x007E)] // Basic Latin
    [InlineData(0x00A0, 0x00FF)] // Latin-1 Supplement
    [InlineData(0x0100, 0x017F)] // Latin Extended-A
    [InlineData(0x0400, 0x04FF)] // Cyrillic
    [InlineData(0x0621, 0x063A)] // Arabic letters
    [InlineData(0x0640, 0x064A)] // tatweel and the remaining Arabic letters
    [InlineData(0x064B, 0x0652)] // Arabic vowel marks
    [InlineData(0x0660, 0x0669)] // Arabic-Indic digits
    [InlineData(0xFE80, 0xFEFC)] // Arabic Presentation Forms-B: every letter form and lam-alef
    [InlineData(0xFB56, 0xFB59)] // Arabic Presentation Forms-A: peh
    [InlineData(0xFB8E, 0xFB95)] // Arabic Presentation Forms-A: keheh, gaf
    [InlineData(0xFBFC, 0xFBFF)] // Arabic Presentation Forms-A: Farsi yeh
    public void MainFaceHasWholeRange(int first, int last)
    {
        // Gaps are collected first, so one failure lists every missing code point in the range;
        // both ends are included.
        var missing = new List<string>();
        for (int c = first; c <= last; c++)
        {
            if (!ShippedFonts.Main.HasGlyph(c))
                missing.Add($"U+{c:X4}");
        }
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData('×')]
    [InlineData('→')]
    [InlineData('←')]
    [InlineData('✓')]
    [InlineData('★')]
    [InlineData('♥')]
    [InlineData('€')]
    [InlineData('₽')]
    [InlineData('…')]
    [InlineData('\uFFFD')]
    public void MainFaceHasGameSymbols(char symbol) => Assert.True(ShippedFonts.Main.HasGlyph(symbol));

    [Fact]
    public void EveryListedChineseCharacterIsInTheChineseFaceOnly()
    {
        var codePoints = ShippedFonts.ChineseListCodePoints().ToList();
        // The lower bound keeps the checks below from passing on an empty or badly read list.
        Assert.True(codePoints.Count >= 500, $"only {codePoints.Count} characters listed");
        Assert.Empty(codePoints.Where(c => !ShippedFonts.Chinese.HasGlyph(c)).Select(c => $"U+{c:X4}"));
        // The chain uses the first face that has a character, so one present in the main face as
        // well would be drawn from there and not match its neighbours.
        Assert.Empty(codePoints.Where(ShippedFonts.Main.HasGlyph).Select(c => $"U+{c:X4}"));
    }

    [Theory]
    [InlineData(0x3001, 0x3002)] // ideographic comma and full stop
    [InlineData(0x300C, 0x300F)] // corner brackets
    [InlineData(0xFF01, 0xFF5E)] // full-width ASCII: punctuation, digits, letters
    public void ChineseFaceHasPunctuationAndFullWidthForms(int first, int last)
    {
        for (int c = first; c <= last; c++)
            Assert.True(ShippedFonts.Chinese.HasGlyph(c), $"U+{c:X4}");
    }

    [Fact]
    public void ChineseFaceIsOneFaceWithTrueTypeOutlines()
    {
        FontFace face = ShippedFonts.Chinese;
        Assert.Equal("Noto Sans CJK SC", face.FamilyName);
        // TrueType outlines need both tables: glyf holds the shapes and loca says where each one
        // starts.
        Assert.True(face.HasTable("glyf") && face.HasTable("loca"));
        Assert.False(face.HasTable("CFF "));
    }

    [Fact]
    public void MainFaceIsDejaVuSans() => Assert.Equal("DejaVu Sans", ShippedFonts.Main.FamilyName);

    // Advance widths in font units, as the font tools report them for the shipped files.
    [Theory]
    [InlineData(' ', 713)]
    [InlineData('A', 1585)]
    [InlineData('W', 2259)]
    [InlineData('i', 702)]
    [InlineData('Ж', 2507)]
    [InlineData('ب', 2058)]
    [InlineData('ﻻ', 1525)]
    [InlineData('\u0301', 0)]
    public void MainFaceAdvancesMatchTheFile(char c, int units)
    {
        FontFace face = ShippedFonts.Main;
        Assert.Equal(2048, face.UnitsPerEm);
        Assert.Equal(units, face.GetAdvanceUnits(face.GetGlyphIndex(c)));
        // Pixels are units * size / units per em: for A, 1585 * 40 / 2048 is about 30.96.
        Assert.Equal(units * 40f / 2048, face.GetAdvance(c, 40f), 4);
    }

    /// <summary>
    /// One em equals the font size, so a character at 32 pixels advances 32. The full-width comma
    /// and zero follow the same rule, which keeps columns aligned.
    /// </summary>
    [Theory]
    [InlineData('的')]
    [InlineData('金')]
    [InlineData('，')]
    [InlineData('０')]
    public void ChineseCharactersAreOneEmWide(char c) => Assert.Equal(32f, ShippedFonts.Chinese.GetAdvance(c, 32f), 4);

    [Theory]
    [InlineData("A")]
    [InlineData("W")]
    [InlineData("Ж")]
    [InlineData("ب")]
    [InlineData("的")]
    public void AdvancesArePositiveAndGrowWithSize(string text)
    {
        // text[0] is a whole character here because none of the samples needs a surrogate pair.
        // The chain picks the face, so both fonts are covered.
        FontFace face = ShippedFonts.Library.Chain.Resolve(text[0]);
        // Starting from zero makes the first comparison check that the advance is positive.
        float previous = 0f;
        foreach (float size in new[] { 6f, 8f, 12f, 16f, 24f, 33.5f, 48f, 96f })
        {
            float advance = face.GetAdvance(text[0], size);
            Assert.True(advance > previous, $"{text} at {size}px: {advance} after {previous}");
            previous = advance;
        }
    }

    [Fact]
    public void SpaceIsNarrowerThanW() =>
        Assert.True(ShippedFonts.Main.GetAdvance(' ', 24f) < ShippedFonts.Main.GetAdvance('W', 24f));

    [Fact]
    public void LineMetricsComeFromTheHorizontalHeader()
    {
        FontFace main = ShippedFonts.Main;
        Assert.Equal(1901, main.AscenderUnits);
        // The descender is negative in font units, but Descent returns it as a positive distance:
        // 483 * 32 / 2048 is about 7.55.
        Assert.Equal(-483, main.DescenderUnits);
        Assert.Equal(1901 * 32f / 2048, main.Ascent(32f), 4);
        Assert.Equal(483 * 32f / 2048, main.Descent(32f), 4);
        Assert.Equal((1901 + 483 + main.LineGapUnits) * 32f / 2048, main.LineHeight(32f), 4);
        // Pixel height leaves out the line gap: (1901 + 483) * 32 / 2048 = 37.25.
        Assert.Equal(main.Ascent(32f) + main.Descent(32f), main.PixelHeight(32f), 4);
    }

    [Theory]
    [InlineData(8f)]
    [InlineData(32f)]
    [InlineData(120f)]
    public void LinesAreTallerThanTheEm(float size)
    {
        // For the main face, ascent and descent alone make 2384 / 2048, about 1.16 em, so rows
        // spaced by the font size alone would be tighter than the face asks for.
        Assert.True(ShippedFonts.Main.LineHeight(size) > size);
        Assert.True(ShippedFonts.Chinese.LineHeight(size) > size);
    }
}
