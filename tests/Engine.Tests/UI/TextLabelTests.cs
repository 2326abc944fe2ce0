/*
 * Checks the layout a TextLabel builds: where lines break, where glyphs stand, and how rich text,
 * sizing and overflow change that. NewLabel puts a label with a FakeFont on a new canvas; a test
 * may then change settings, and reading Layout gives the lines and glyphs to compare. Expected
 * positions are worked out by hand from FakeFont's ratios, except in ShippedFontLabelTests, which
 * asks the real font chain for them.
 */
using System.Numerics;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.UI;

namespace Crumbleworks.Engine.Tests.UI;

public class TextLabelTests : UiFixture
{
    readonly FakeFont font = new();

    TextLabel NewLabel(string text, Vector2 size, float fontSize = 10f, TextAlignment alignment = TextAlignment.TopLeft)
    {
        RectTransform rt = UiFactory.CreateRect("label", NewCanvas().Transform, size);
        TextLabel label = rt.GameObject.AddComponent<TextLabel>();
        label.Font = font;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Text = text;
        return label;
    }

    /// <summary>
    /// Reads the glyphs the line owns, so spaces kept at its end and an added ellipsis show up too.
    /// A code point above 0xFFFF needs two chars, hence ConvertFromUtf32.
    /// </summary>
    static string LineText(TextLayout layout, int line)
    {
        TextLine l = layout.Lines[line];
        var chars = new System.Text.StringBuilder();
        foreach (LaidGlyph g in layout.Glyphs.Slice(l.Start, l.Count))
            chars.Append(g.IsSprite ? "[s]" : char.ConvertFromUtf32(g.CodePoint));
        return chars.ToString();
    }

    [Fact]
    public void Wraps_at_the_rectangle_width_and_centres_each_line()
    {
        // Every glyph is 5 wide at size 10: "aaaa bbbb" is 45, the next word would need 70.
        TextLayout layout = NewLabel("aaaa bbbb cccc", new(50, 100), alignment: TextAlignment.MiddleCenter).Layout;
        Assert.Equal(2, layout.Lines.Length);
        // The space at the break belongs to the first line's glyphs but not to its width: ten
        // glyphs, yet 9 x 5 = 45.
        Assert.Equal("aaaa bbbb ", LineText(layout, 0));
        Assert.Equal("cccc", LineText(layout, 1));
        Near(45f, layout.Lines[0].Width);
        // Centring halves the free space: (50 - 45) / 2 = 2.5, and (50 - 20) / 2 = 15 for the
        // second line.
        Near(2.5f, layout.Lines[0].X);
        Near(15f, layout.Lines[1].X);
        // Two lines of 12 centred in 100: the block starts at 38, baselines 8 below each line's top.
        Near(46f, layout.Lines[0].Baseline);
        Near(58f, layout.Lines[1].Baseline);
        Near(15f, layout.Glyphs[layout.Lines[1].Start].X);
        Assert.False(layout.BrokeWord);
    }

    /// <summary>
    /// The text is 20 wide and 12 high. Right: 50 - 20 = 30. Bottom: the line starts at 88,
    /// baseline 96. Middle: it starts at (100 - 12) / 2 = 44, baseline 52.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.TopRight, 30f, 8f)]
    [InlineData(TextAlignment.BottomLeft, 0f, 96f)]
    [InlineData(TextAlignment.MiddleRight, 30f, 52f)]
    public void Alignment_places_a_single_line(TextAlignment alignment, float x, float baseline)
    {
        TextLayout layout = NewLabel("abcd", new(50, 100), alignment: alignment).Layout;
        Near(x, layout.Glyphs[0].X);
        Near(baseline, layout.Glyphs[0].Baseline);
    }

    [Fact]
    public void A_word_longer_than_the_line_breaks_between_letters_and_hard_breaks_are_kept()
    {
        // Twelve letters need 60, so ten fill the 50 exactly and two go on. The newline ends that
        // second line early and leaves no glyph in its text.
        TextLayout layout = NewLabel("aaaaaaaaaaaa\nb", new(50, 100)).Layout;
        Assert.Equal(new[] { "aaaaaaaaaa", "aa", "b" }, new[] { LineText(layout, 0), LineText(layout, 1), LineText(layout, 2) });
        Assert.True(layout.BrokeWord);
    }

    [Fact]
    public void Chinese_text_breaks_between_characters_and_keeps_a_full_width_comma_with_the_one_before()
    {
        TextLayout layout = NewLabel("中文，中文", new(10, 100)).Layout;
        // Two characters fit a line; the comma may not start one, so it takes the character before along.
        Assert.Equal(new[] { "中", "文，", "中文" }, new[] { LineText(layout, 0), LineText(layout, 1), LineText(layout, 2) });
        Assert.False(layout.BrokeWord);
        Assert.Equal(1, layout.Glyphs[0].Face);
    }

    [Fact]
    public void An_inline_sprite_takes_an_icon_sized_advance_and_is_not_tinted()
    {
        TextLabel label = NewLabel("a<sprite=0>b", new(500, 100), fontSize: 20f);
        label.Color = new Color(1, 0, 0, 0.5f);
        TextLayout layout = label.Layout;
        Assert.Equal(3, layout.Glyphs.Length);
        LaidGlyph icon = layout.Glyphs[1];
        Assert.True(icon.IsSprite);
        Assert.Equal(0, icon.SpriteIndex);
        // The coin is square: as wide as the size, with a little room on each side.
        Near(20f, icon.Box.Width);
        Near(20f, icon.Box.Height);
        // At size 20 the a advances 10, then the icon 22: its own 20 plus 2 of room.
        Near(10f + 22f, layout.Glyphs[2].X);
        // White keeps the sprite's own colours; only the label's alpha carries over.
        Assert.Equal(new Color(1, 1, 1, 0.5f), TextLabel.GlyphColor(icon, label.Color));
        Assert.Same(CoinIcon.Sprite, label.EffectiveSprites[icon.SpriteIndex]);
    }

    [Fact]
    public void Rich_text_colour_runs_nest_and_take_the_label_alpha()
    {
        // Closing a tag returns to the colour around it, so c is red again. The eight-digit form
        // ends in alpha, 0x80 = 128, and the unknown foo tag stays as text.
        TextLabel label = NewLabel("x<color=#FF0000>a<color=#00FF0080>b</color>c</color>d<foo>", new(500, 100));
        TextLayout layout = label.Layout;
        Assert.Equal("xabcd<foo>", LineText(layout, 0));
        ReadOnlySpan<LaidGlyph> g = layout.Glyphs;
        Assert.False(g[0].HasColor);
        Assert.Equal(new Color(1, 0, 0, 1), g[1].Color);
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), g[2].Color);
        Assert.Equal(new Color(1, 0, 0, 1), g[3].Color);
        Assert.False(g[4].HasColor);
        var labelColor = new Color(0.2f, 0.2f, 0.2f, 0.5f);
        Assert.Equal(new Color(1, 0, 0, 0.5f), TextLabel.GlyphColor(g[1], labelColor));
        Assert.Equal(labelColor, TextLabel.GlyphColor(g[0], labelColor));
    }

    [Fact]
    public void Size_and_bold_tags_change_the_advance()
    {
        // 50% is taken of the label's 10, giving 5, as the size-20 run is closed by then.
        TextLayout layout = NewLabel("a<size=20>b</size><size=50%>c</size><b>d</b>e", new(500, 100)).Layout;
        ReadOnlySpan<LaidGlyph> g = layout.Glyphs;
        Assert.Equal(new[] { 10f, 20f, 5f, 10f, 10f }, new[] { g[0].Size, g[1].Size, g[2].Size, g[3].Size, g[4].Size });
        Near(5f, g[0].Advance);
        Near(10f, g[1].Advance);
        Near(2.5f, g[2].Advance);
        Assert.True(g[3].Bold && g[3].Advance > 5f);
        // The tall glyph sets the line's ascent.
        Near(16f, layout.Lines[0].Baseline);
    }

    [Fact]
    public void Rich_text_off_shows_the_tags()
    {
        TextLabel label = NewLabel("<b>x</b>", new(500, 100));
        label.RichText = false;
        Assert.Equal("<b>x</b>", LineText(label.Layout, 0));
    }

    [Fact]
    public void The_layout_is_rebuilt_only_when_something_that_shapes_it_changes()
    {
        TextLabel label = NewLabel("Clicks: 1", new(300, 100));
        _ = label.Layout;
        _ = label.Layout;
        Assert.Equal(1, label.LayoutBuilds);

        label.Text = "Clicks: 1";
        // SetText compares characters and tells whether the text changed, so equal text leaves the
        // built layout valid.
        Assert.False(label.SetText("Clicks: 1".AsSpan()));
        // Colour is applied to laid-out glyphs through GlyphColor, and scale and position move the
        // finished layout, so none of these calls for a new one.
        label.Color = new Color(1, 0, 0, 1);
        label.Alpha = 0.3f;
        label.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1); // a pulse
        label.RectTransform.AnchoredPosition = new Vector2(40, 0);
        _ = label.Layout;
        Assert.Equal(1, label.LayoutBuilds);

        Assert.True(label.SetText("Clicks: 2".AsSpan()));
        _ = label.Layout;
        Assert.Equal(2, label.LayoutBuilds);
        // Lines wrap at the rectangle's width, so a new size needs a new build. Reading once after
        // each change raises the count by one.
        label.RectTransform.SizeDelta = new Vector2(200, 100);
        _ = label.Layout;
        Assert.Equal(3, label.LayoutBuilds);
        label.FontSize = 12;
        _ = label.Layout;
        Assert.Equal(4, label.LayoutBuilds);
    }

    [Fact]
    public void Preferred_size_is_the_unwrapped_width_and_the_wrapped_height()
    {
        TextLabel label = NewLabel("aaaa bbbb cccc", new(50, 100));
        // Width ignores the rectangle: 14 glyphs x 5 = 70. Height respects it: wrapping at 50
        // gives two lines of 12.
        Near(70f, label.PreferredWidth);
        Near(24f, label.PreferredHeight);
    }

    [Fact]
    public void Auto_size_picks_the_largest_size_that_fits()
    {
        TextLabel label = NewLabel("abcd", new(40, 100));
        // On one line the text is 2 x size wide, so a width of 40 allows size 20; the label's own
        // size of 10 plays no part.
        label.WrapText = false;
        label.AutoSize = true;
        label.FontSizeMin = 5;
        label.FontSizeMax = 72;
        float size = label.Layout.FontSize;
        Assert.InRange(size, 19.9f, 20.01f); // four glyphs of half the size fill 40
        Assert.True(label.Layout.FullWidth <= 40.01f);

        label.Text = "ab";
        Assert.InRange(label.Layout.FontSize, 39.9f, 40.01f);
        label.RectTransform.SizeDelta = new Vector2(1000, 24); // now the height limits it: 1.2 x size <= 24
        Assert.InRange(label.Layout.FontSize, 19.9f, 20.01f);
    }

    [Fact]
    public void Truncate_leaves_out_lines_that_do_not_fit_and_ellipsis_marks_the_cut()
    {
        TextLabel label = NewLabel("aaaa bbbb cccc dddd eeee", new(50, 30)); // three lines, room for two of 12
        label.Overflow = TextOverflowMode.Truncate;
        Assert.Equal(2, label.Layout.Lines.Length);
        Assert.True(label.Layout.Truncated);

        label.Overflow = TextOverflowMode.Ellipsis;
        TextLayout layout = label.Layout;
        Assert.Equal(2, layout.Lines.Length);
        // The line's trailing space gives way to the mark: nine glyphs and the ellipsis fill 10 x
        // 5 = 50.
        Assert.Equal("cccc dddd…", LineText(layout, 1));
        Assert.True(layout.Lines[1].Width <= 50.01f);

        label.Text = "short";
        Assert.False(label.Layout.Truncated);
        Assert.Equal("short", LineText(label.Layout, 0));
    }

    [Fact]
    public void An_unwrapped_line_too_wide_ends_in_an_ellipsis()
    {
        TextLabel label = NewLabel("abcdefghijkl", new(30, 30));
        label.WrapText = false;
        label.Overflow = TextOverflowMode.Ellipsis;
        // The mark counts towards the width: five letters and the ellipsis make 6 x 5 = 30.
        Assert.Equal("abcde…", LineText(label.Layout, 0));
    }

    [Fact]
    public void Combining_marks_do_not_move_the_pen()
    {
        TextLayout layout = NewLabel("e\u0301x", new(500, 100)).Layout;
        // The combining mark has a glyph of its own with zero advance, so it and the x both start
        // where the e ends.
        Near(5f, layout.Glyphs[1].X);
        Near(5f, layout.Glyphs[2].X);
    }

    [Fact]
    public void Without_a_font_a_label_lays_out_nothing()
    {
        TextLabel label = NewLabel("abc", new(100, 100));
        // Both the label's font and the static default are cleared; the result is an empty layout,
        // not null.
        label.Font = null;
        TextLabel.DefaultFont = null;
        Assert.Equal(0, label.Layout.Glyphs.Length);
    }
}

public class ShippedFontLabelTests : UiFixture
{
    [Fact]
    public void Latin_and_chinese_glyphs_come_from_their_own_faces_and_measure_like_the_chain()
    {
        var font = new ChainFont(Text.ShippedFonts.Library.Chain);
        RectTransform rt = UiFactory.CreateRect("label", UiFactory.CreateCanvas("c").Transform, new Vector2(2000, 200));
        TextLabel label = rt.GameObject.AddComponent<TextLabel>();
        label.Font = font;
        label.FontSize = 40;
        label.Text = "Coins 购买";
        TextLayout layout = label.Layout;
        Assert.Equal(8, layout.Glyphs.Length);
        Assert.Equal(0, layout.Glyphs[0].Face);
        Assert.Equal(1, layout.Glyphs[7].Face);
        // Real glyph widths are not round, so the expected numbers come from the font itself,
        // compared to three decimals.
        Assert.Equal(font.Chain.MeasureWidth("Coins 购买", 40), layout.Width, 3);
        Assert.Equal(font.Ascent(40), layout.Lines[0].Baseline, 3);
    }
}
