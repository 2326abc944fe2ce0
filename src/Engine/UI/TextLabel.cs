using System.Numerics;
using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Engine.UI;

/// <summary>
/// A text label laid out in its rectangle from font metrics, so it works headless: line breaking,
/// alignment, overflow, auto-sizing and the rich-text tags &lt;color=#RRGGBB&gt;, &lt;b&gt;, &lt;size=N&gt;
/// and &lt;sprite=N&gt; (sprite 0 is the coin icon by default). The layout is cached and rebuilt only when
/// the text, a setting, the font or the rectangle's size changes; setting the same text again costs nothing.
/// </summary>
public sealed class TextLabel : Graphic
{
    static IReadOnlyList<Sprite?>? defaultSprites;
    static readonly TextLayout scratch = new();

    string text = "";
    ITextFont? font;
    float fontSize = 36f;
    TextAlignment alignment = TextAlignment.TopLeft;
    bool wrap = true;
    TextOverflowMode overflow;
    bool autoSize;
    float fontSizeMin = 18f, fontSizeMax = 72f;
    bool richText = true;
    float lineSpacing = 1f;
    IReadOnlyList<Sprite?>? sprites;

    TextRun[] runs = new TextRun[16];
    int runCount;
    bool runsDirty = true, layoutDirty = true, preferredValid;
    readonly TextLayout layout = new();
    Vector2 layoutSize;
    ITextFont? layoutFont;
    float preferredWidth, preferredHeight;

    /// <summary>The font of labels that set none; the window host sets it to the shipped faces.</summary>
    public static ITextFont? DefaultFont { get; set; }

    /// <summary>Sprites of labels that set none: index 0 is the coin icon.</summary>
    public static IReadOnlyList<Sprite?> DefaultSprites
    {
        get => defaultSprites ??= new Sprite?[] { CoinIcon.Sprite };
        set => defaultSprites = value;
    }

    /// <summary>Layouts built so far, for tests and diagnostics.</summary>
    internal int LayoutBuilds { get; private set; }

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (string.Equals(text, value, StringComparison.Ordinal)) return;
            text = value;
            runsDirty = true;
        }
    }

    /// <summary>Sets the text from characters, making a string only when they differ from the current text.</summary>
    public bool SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(text)) return false;
        Text = value.ToString();
        return true;
    }

    public ITextFont? Font
    {
        get => font;
        set { if (font != value) { font = value; layoutDirty = true; } }
    }

    /// <summary>Em size in reference units.</summary>
    public float FontSize
    {
        get => fontSize;
        set => SetLayout(ref fontSize, Math.Max(0f, value));
    }

    public TextAlignment Alignment
    {
        get => alignment;
        set { if (alignment != value) { alignment = value; layoutDirty = true; } }
    }

    /// <summary>Breaks lines at the rectangle's width.</summary>
    public bool WrapText
    {
        get => wrap;
        set { if (wrap != value) { wrap = value; layoutDirty = true; } }
    }

    public TextOverflowMode Overflow
    {
        get => overflow;
        set { if (overflow != value) { overflow = value; layoutDirty = true; } }
    }

    /// <summary>Picks the largest size from <see cref="FontSizeMin"/> to <see cref="FontSizeMax"/> at which the text fits.</summary>
    public bool AutoSize
    {
        get => autoSize;
        set { if (autoSize != value) { autoSize = value; layoutDirty = true; } }
    }

    public float FontSizeMin
    {
        get => fontSizeMin;
        set => SetLayout(ref fontSizeMin, Math.Max(0f, value));
    }

    public float FontSizeMax
    {
        get => fontSizeMax;
        set => SetLayout(ref fontSizeMax, Math.Max(0f, value));
    }

    public bool RichText
    {
        get => richText;
        set { if (richText != value) { richText = value; runsDirty = true; } }
    }

    /// <summary>Factor on the font's line height.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set => SetLayout(ref lineSpacing, Math.Max(0f, value));
    }

    /// <summary>Pictures for &lt;sprite=N&gt;; the default list (the coin icon) when null.</summary>
    public IReadOnlyList<Sprite?>? Sprites
    {
        get => sprites;
        set { if (sprites != value) { sprites = value; layoutDirty = true; } }
    }

    public IReadOnlyList<Sprite?> EffectiveSprites => sprites ?? DefaultSprites;

    public ITextFont? EffectiveFont => font ?? DefaultFont;

    /// <summary>The text laid out for the rectangle as it is now.</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout(RectTransform.Rect.Size);
            return layout;
        }
    }

    /// <summary>Width of the widest line with no wrapping, at the label's size (the largest size when auto-sizing).</summary>
    public float PreferredWidth
    {
        get { EnsurePreferred(); return preferredWidth; }
    }

    /// <summary>Height of all lines wrapped at the rectangle's width, at the same size as <see cref="PreferredWidth"/>.</summary>
    public float PreferredHeight
    {
        get { EnsurePreferred(); return preferredHeight; }
    }

    /// <summary>
    /// The colour to draw a glyph with, given the label's final colour: tag colours keep their own red,
    /// green and blue; sprites are drawn untinted; all take the label's alpha, so fades fade them too.
    /// </summary>
    public static Color GlyphColor(in LaidGlyph glyph, Color labelColor)
    {
        if (glyph.IsSprite) return new Color(1f, 1f, 1f, labelColor.A);
        if (glyph.HasColor) return glyph.Color.WithAlpha(glyph.Color.A * labelColor.A);
        return labelColor;
    }

    /// <summary>How far apart a bold glyph's two strokes are drawn (its advance grows by as much).</summary>
    public static float BoldOffset(float size) => TextLayoutBuilder.BoldOffset(size);

    void SetLayout(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        layoutDirty = true;
    }

    void EnsureRuns()
    {
        if (!runsDirty) return;
        runCount = RichTextParser.Parse(text, richText, ref runs);
        runsDirty = false;
        layoutDirty = true;
    }

    void EnsureLayout(Vector2 size)
    {
        EnsureRuns();
        ITextFont? f = EffectiveFont;
        if (!layoutDirty && size == layoutSize && f == layoutFont) return;
        layoutDirty = false;
        preferredValid = false;
        layoutSize = size;
        layoutFont = f;
        LayoutBuilds++;
        if (f is null)
        {
            layout.Clear();
            return;
        }
        float s = autoSize && size.X > 0f && size.Y > 0f ? FindAutoSize(f, size) : fontSize;
        TextLayoutBuilder.Build(layout, runs.AsSpan(0, runCount), Settings(f, s, size, overflow));
    }

    void EnsurePreferred()
    {
        Vector2 size = RectTransform.Rect.Size;
        EnsureLayout(size);
        if (preferredValid) return;
        preferredValid = true;
        ITextFont? f = layoutFont;
        if (f is null)
        {
            preferredWidth = preferredHeight = 0f;
            return;
        }
        float s = autoSize ? MathF.Max(fontSizeMin, fontSizeMax) : fontSize;
        TextSettings settings = Settings(f, s, size, TextOverflowMode.Overflow);
        TextLayoutBuilder.Build(scratch, runs.AsSpan(0, runCount), settings with { Wrap = false });
        preferredWidth = scratch.FullWidth;
        TextLayoutBuilder.Build(scratch, runs.AsSpan(0, runCount), settings);
        preferredHeight = scratch.FullHeight;
    }

    float FindAutoSize(ITextFont f, Vector2 size)
    {
        float lo = MathF.Min(fontSizeMin, fontSizeMax), hi = MathF.Max(fontSizeMin, fontSizeMax);
        if (Fits(f, hi, size)) return hi;
        if (!Fits(f, lo, size)) return lo;
        for (int i = 0; i < 12 && hi - lo > 0.05f; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Fits(f, mid, size)) lo = mid;
            else hi = mid;
        }
        return lo;
    }

    bool Fits(ITextFont f, float s, Vector2 size)
    {
        TextLayoutBuilder.Build(scratch, runs.AsSpan(0, runCount), Settings(f, s, size, TextOverflowMode.Overflow));
        const float slack = 0.01f;
        bool widthFits = wrap ? !scratch.BrokeWord : scratch.FullWidth <= size.X + slack;
        return widthFits && scratch.FullHeight <= size.Y + slack;
    }

    TextSettings Settings(ITextFont f, float size, Vector2 rect, TextOverflowMode mode) =>
        new(f, size, fontSize, rect.X, rect.Y, wrap, mode, alignment, lineSpacing, EffectiveSprites);
}
