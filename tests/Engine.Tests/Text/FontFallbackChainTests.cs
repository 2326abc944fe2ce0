/*
 * Checks how FontFallbackChain picks a face for a code point and adds up text widths, using the
 * shipped fonts with the main face first and the Chinese face second. Expected widths are summed
 * from the faces' own advances, so the tests do not depend on fixed pixel numbers. The first face
 * has a double role: it is tried first, and it also supplies the missing-glyph box and the line
 * metrics.
 */
using Crumbleworks.Engine.Text;

namespace Crumbleworks.Engine.Tests.Text;

public class FontFallbackChainTests
{
    private static FontFallbackChain Chain => ShippedFonts.Library.Chain;
    private static FontFace Main => ShippedFonts.Main;
    private static FontFace Chinese => ShippedFonts.Chinese;

    [Theory]
    [InlineData('A', 0)]
    [InlineData('Ж', 0)]
    [InlineData('ب', 0)]
    [InlineData('ﻻ', 0)]
    [InlineData('的', 1)]
    [InlineData('金', 1)]
    [InlineData('币', 1)]
    [InlineData('。', 1)]
    public void ResolvesEachCodePointToTheFirstFaceThatHasIt(char c, int face)
    {
        // ResolveIndex and Resolve must agree on the face.
        Assert.Equal(face, Chain.ResolveIndex(c));
        Assert.Same(Chain.Faces[face], Chain.Resolve(c));
    }

    [Fact]
    public void CodePointNoFaceHasResolvesToTheFirstFace()
    {
        const int grinningFace = 0x1F600;
        Assert.False(Chain.HasGlyph(grinningFace));
        Assert.Same(Main, Chain.Resolve(grinningFace));

        float box = Main.GetAdvance(grinningFace, 20f);
        Assert.True(box > 0f);
        Assert.Equal(box, Chain.MeasureWidth("😀", 20f), 4);
        // The emoji is two UTF-16 units but one code point, so its box is counted once.
        Assert.Equal(Main.GetAdvance('a', 20f) * 2 + box, Chain.MeasureWidth("a😀a", 20f), 4);
    }

    [Fact]
    public void FirstFaceIsTheFallbackWhicheverItIs()
    {
        // With the order swapped, A still comes from the main face, but an unknown code point now
        // falls to the Chinese one.
        var reversed = new FontFallbackChain(Chinese, Main);
        Assert.Same(Main, reversed.Resolve('A'));
        Assert.Same(Chinese, reversed.Resolve('的'));
        Assert.Same(Chinese, reversed.Resolve(0x1F600));
    }

    [Fact]
    public void MixedScriptWidthIsTheSumOfEachFacesAdvances()
    {
        const float size = 28f;
        float expected = Main.GetAdvance('G', size) + Main.GetAdvance('o', size) + Main.GetAdvance(' ', size)
            + Chinese.GetAdvance('金', size) + Chinese.GetAdvance('币', size) + Main.GetAdvance('5', size);
        Assert.Equal(expected, Chain.MeasureWidth("Go 金币5", size), 3);
        // Widths grow in proportion to size, which rounding advances to whole pixels would
        // generally break.
        Assert.Equal(2 * expected, Chain.MeasureWidth("Go 金币5", 2 * size), 3);
    }

    [Theory]
    [InlineData("e\u0301", "e")]           // combining acute
    [InlineData("\u0628\u064E", "\u0628")] // beh with fatha
    [InlineData("a\u20DD", "a")]           // enclosing circle
    [InlineData("a\u200Fb\u200D", "ab")]   // direction mark, zero-width joiner
    [InlineData("a\tb", "ab")]
    public void MarksAndInvisibleCharactersAddNoWidth(string text, string spacing) =>
        Assert.Equal(Chain.MeasureWidth(spacing, 30f), Chain.MeasureWidth(text, 30f), 4);

    [Fact]
    public void MarksAdvanceZeroEvenWhereTheFontGivesThemWidth()
    {
        // U+20DD is drawn from the missing-glyph box, which has a width of its own.
        Assert.True(Main.GetAdvance(0x20DD, 30f) > 0f);
        // The chain zeroes marks itself, whatever the face reports, so callers that add up face
        // advances directly get a different width.
        Assert.Equal(0f, Chain.GetAdvance(0x20DD, 30f));
    }

    // UTF-16 units in hex: test case names cannot carry lone surrogates.
    [Theory]
    [InlineData("D83D")]
    [InlineData("DE00")]
    [InlineData("0078 DE00 D83D 0079")]
    [InlineData("D83D D83D DE00")]
    public void LoneSurrogatesMeasureAsReplacementCharacters(string units)
    {
        string text = new(units.Split(' ').Select(u => (char)Convert.ToUInt16(u, 16)).ToArray());
        // Adjacent units are compared two at a time. Pairs cannot overlap, because a unit is
        // either a high or a low surrogate.
        int pairs = text.Zip(text.Skip(1)).Count(p => char.IsSurrogatePair(p.First, p.Second));
        // For D83D D83D DE00 there are three surrogates and one pair, so 3 - 2 * 1 = 1 is left
        // alone and measures as U+FFFD.
        int lone = text.Count(char.IsSurrogate) - 2 * pairs;
        float expected = lone * Main.GetAdvance(0xFFFD, 16f) + pairs * Main.GetAdvance(0x1F600, 16f)
            + text.Where(c => !char.IsSurrogate(c)).Sum(c => Main.GetAdvance(c, 16f));
        Assert.Equal(expected, Chain.MeasureWidth(text, 16f), 4);
    }

    [Fact]
    public void EmptyTextHasNoWidth() => Assert.Equal(0f, Chain.MeasureWidth("", 40f));

    [Fact]
    public void LineMetricsAreThePrimaryFaces()
    {
        // Line metrics come from the first face only, so they stay the same whichever faces a text
        // uses.
        Assert.Equal(Main.LineHeight(24f), Chain.LineHeight(24f));
        Assert.Equal(Main.Ascent(24f), Chain.Ascent(24f));
        Assert.Equal(Main.Descent(24f), Chain.Descent(24f));
    }

    [Fact]
    public void NeedsAtLeastOneFace()
    {
        // Assert.Throws wants the exact type: an empty list gives ArgumentException, a null entry
        // ArgumentNullException.
        Assert.Throws<ArgumentException>(() => new FontFallbackChain());
        Assert.Throws<ArgumentNullException>(() => new FontFallbackChain(Main, null!));
    }

    [Fact]
    public void LaterChangesToTheFaceArrayDoNotReachTheChain()
    {
        FontFace[] faces = [Main, Chinese];
        var chain = new FontFallbackChain(faces);
        // Replacing an array entry afterwards must not change the chain, so it has to keep its own
        // copy of the list.
        faces[0] = Chinese;
        Assert.Same(Main, chain.Primary);
    }
}
