
/*
 * Turns a label's styled runs into placed glyphs and lines in a TextLayout. Build drives one pass:
 * Place fills the work buffer with glyphs whose X counts from their own line's start and cuts the
 * lines, Measure gives each line its width and heights, Build counts the lines that fit, and Emit
 * aligns those and copies them out in rectangle coordinates. Each step reads what the one before
 * left in the static buffers, so the order is fixed and one pass must end before the next begins.
 * The finished result lives only in the TextLayout.
 */
namespace Crumbleworks.Engine.UI;

/// <summary>What a layout pass needs besides the text.</summary>
internal readonly record struct TextSettings(
    ITextFont Font,
    float Size,
    float NominalSize,
    float Width,
    float Height,
    bool Wrap,
    TextOverflowMode Overflow,
    TextAlignment Alignment,
    float LineSpacing,
    IReadOnlyList<Sprite?>? Sprites);

/// <summary>
/// Lays out styled runs: greedy line breaking at spaces and around Chinese characters (a word longer
/// than the line breaks between letters), line metrics from the fonts, overflow, then alignment.
/// Main thread only: the scratch buffers are shared.
/// </summary>
internal static class TextLayoutBuilder
{
    /// <summary>
    /// Slack in pixels, so that rounding in summed advances does not wrap or drop text that fits
    /// exactly.
    /// </summary>
    const float Epsilon = 0.01f;
    const float SpritePadding = 0.05f; // of the size, on each side of an inline sprite
    const int Ellipsis = 0x2026;

    struct WorkLine
    {
        public int Start, End;   // glyphs [Start, End) of the work buffer
        /// <summary>
        /// Zero until Measure fills them in; LineHeight is kept without the LineSpacing factor,
        /// which is applied wherever it is used.
        /// </summary>
        public float Width, Ascent, LineHeight;
    }

    /// <summary>
    /// Both buffers grow by doubling and are reused between passes; entries past workCount and
    /// workLineCount are leftovers and must not be read.
    /// </summary>
    static LaidGlyph[] work = new LaidGlyph[64];
    static WorkLine[] workLines = new WorkLine[8];
    static int workCount, workLineCount;

    /// <summary>Extra advance of a bold glyph, which is drawn twice this far apart.</summary>
    public static float BoldOffset(float size) => MathF.Max(1f, size * 0.04f);

    /// <summary>Advance of an inline sprite of the given proportions (width / height) at a text size.</summary>
    public static float SpriteAdvance(float size, float aspect) => size * aspect + 2f * SpritePadding * size;

    public static void Build(TextLayout layout, ReadOnlySpan<TextRun> runs, in TextSettings s)
    {
        layout.Clear();
        layout.FontSize = s.Size;
        workCount = workLineCount = 0;
        bool brokeWord = Place(runs, s);
        layout.BrokeWord = brokeWord;
        Measure(s);

        // Totals are taken over all lines before any are dropped, because auto-sizing and the
        // preferred size read them to learn what the text needs.
        float fullWidth = 0f, fullHeight = 0f;
        for (int i = 0; i < workLineCount; i++)
        {
            fullWidth = MathF.Max(fullWidth, workLines[i].Width);
            fullHeight += workLines[i].LineHeight * s.LineSpacing;
        }
        layout.FullWidth = fullWidth;
        layout.FullHeight = fullHeight;

        int visible = workLineCount;
        // A height of zero or less turns line dropping off. Otherwise whole lines are counted from
        // the top: with height 50 and three lines of 20, the sums 20 and 40 fit and 60 does not,
        // so visible is 2. If the first line is too tall, none is shown.
        if (s.Overflow != TextOverflowMode.Overflow && s.Height > 0f)
        {
            float y = 0f;
            visible = 0;
            while (visible < workLineCount && y + workLines[visible].LineHeight * s.LineSpacing <= s.Height + Epsilon)
                y += workLines[visible++].LineHeight * s.LineSpacing;
        }
        layout.Truncated = visible < workLineCount;
        Emit(layout, s, visible);
    }

    /// <summary>Creates a glyph per run with x from its line's start, and cuts lines. True when a word had to break.</summary>
    static bool Place(ReadOnlySpan<TextRun> runs, in TextSettings s)
    {
        bool wrap = s.Wrap && s.Width > 0f;
        bool brokeWord = false;
        float x = 0f;
        int lineStart = 0;
        int breakAt = -1;   // where the next line would start if this one broke now
        for (int i = 0; i < runs.Length; i++)
        {
            ref readonly TextRun r = ref runs[i];
            if (r.CodePoint == TextRun.LineBreak)
            {
                // Added even when it holds no glyphs, so two breaks in a row keep a blank line
                // between them.
                AddWorkLine(lineStart, workCount);
                lineStart = workCount;
                x = 0f;
                breakAt = -1;
                continue;
            }
            float size = SizeOf(r, s);
            int cp = r.CodePoint;
            bool space = cp is ' ' or '\t' or 0x3000;
            // A break before this character needs a previous glyph on the same line; after a space
            // the break point is already set below.
            if (!space && workCount > lineStart && !IsSpaceGlyph(workCount - 1) && CanBreakBetween(work[workCount - 1].CodePoint, cp))
                breakAt = workCount;
            LaidGlyph g = Make(r, size, s);
            // Spaces never force a break and may hang past the edge. A line's first glyph is
            // accepted however wide it is, so no empty line is cut for it.
            if (wrap && !space && x + g.Advance > s.Width + Epsilon && workCount > lineStart)
            {
                // Without a break point on this line, the cut falls right before the new glyph,
                // inside a word. Example: width 100, "aaa bbb", 20 per glyph. The second b would
                // end at 120, breakAt is 4, so the first b moves from 80 to 0 and x drops from 100
                // to 20.
                int cut = breakAt > lineStart ? breakAt : workCount;
                if (breakAt <= lineStart) brokeWord = true;
                AddWorkLine(lineStart, cut);
                float shift = cut < workCount ? work[cut].X : x;
                for (int k = cut; k < workCount; k++) work[k] = work[k] with { X = work[k].X - shift };
                x -= shift;
                lineStart = cut;
                // The cut was at the latest break point, so the glyphs carried over contain no
                // other.
                breakAt = -1;
            }
            Push(g with { X = x });
            x += g.Advance;
            if (space) breakAt = workCount;
        }
        // The last line has no break to close it; empty text therefore still yields one line.
        AddWorkLine(lineStart, workCount);
        return brokeWord;
    }

    /// <summary>
    /// Must accept the same characters as the space test in Place, since breaking, measuring and
    /// trimming have to agree.
    /// </summary>
    static bool IsSpaceGlyph(int index) => work[index].CodePoint is ' ' or '\t' or 0x3000;

    static void AddWorkLine(int start, int end)
    {
        if (workLineCount == workLines.Length) Array.Resize(ref workLines, workLineCount * 2);
        workLines[workLineCount++] = new WorkLine { Start = start, End = end };
    }

    static void Push(in LaidGlyph g)
    {
        if (workCount == work.Length) Array.Resize(ref work, workCount * 2);
        work[workCount++] = g;
    }

    /// <summary>
    /// An absolute tag size is scaled along with the label, so auto-sizing keeps proportions: a tag
    /// of 20 in a label of nominal size 40, tried at 20, gives 10.
    /// </summary>
    static float SizeOf(in TextRun r, in TextSettings s)
    {
        if (r.Size <= 0f) return s.Size;
        if (r.SizeIsScale) return s.Size * r.Size;
        return s.NominalSize > 0f ? r.Size * (s.Size / s.NominalSize) : r.Size;
    }

    /// <summary>
    /// X, baseline and box stay empty here; the two Place methods fill them in later.
    /// </summary>
    static LaidGlyph Make(in TextRun r, float size, in TextSettings s)
    {
        if (r.CodePoint == TextRun.SpriteCode)
        {
            float aspect = 1f;
            // The unsigned compare also rejects negative indexes. A missing sprite is laid out as
            // a square; one of 32x16 at size 20 has aspect 2 and advances 40 plus 2 of padding.
            if (s.Sprites is { } list && (uint)r.Sprite < (uint)list.Count && list[r.Sprite] is { } sprite && sprite.Size.Y > 0)
                aspect = sprite.Size.X / sprite.Size.Y;
            return new LaidGlyph(TextRun.SpriteCode, -1, r.Sprite, 0f, 0f, size, SpriteAdvance(size, aspect), default, r.Color, r.HasColor, r.Bold);
        }
        int cp = r.CodePoint;
        float advance = cp == '\t' ? 4f * s.Font.GetAdvance(' ', size) : s.Font.GetAdvance(cp, size);
        // Glyphs without an advance stay at zero even when bold, so they open no gap.
        if (r.Bold && advance > 0f) advance += BoldOffset(size);
        return new LaidGlyph(cp, s.Font.ResolveIndex(cp), -1, 0f, 0f, size, advance, default, r.Color, r.HasColor, r.Bold);
    }

    /// <summary>Width without trailing spaces, tallest ascent and line height of each line.</summary>
    static void Measure(in TextSettings s)
    {
        for (int i = 0; i < workLineCount; i++)
        {
            ref WorkLine line = ref workLines[i];
            float ascent = 0f, height = 0f, width = 0f;
            for (int k = line.Start; k < line.End; k++)
            {
                ref readonly LaidGlyph g = ref work[k];
                ascent = MathF.Max(ascent, s.Font.Ascent(g.Size));
                height = MathF.Max(height, s.Font.LineHeight(g.Size));
                // Spaces are skipped, yet inner ones count through the X of the glyph after them;
                // only trailing ones drop out.
                if (!IsSpaceGlyph(k)) width = MathF.Max(width, g.X + g.Advance);
            }
            // A blank line has no glyphs to measure, so it takes the label's own size.
            if (line.End == line.Start)
            {
                ascent = s.Font.Ascent(s.Size);
                height = s.Font.LineHeight(s.Size);
            }
            line.Width = width;
            line.Ascent = ascent;
            line.LineHeight = height;
        }
    }

    static void Emit(TextLayout layout, in TextSettings s, int visible)
    {
        float blockHeight = 0f;
        for (int i = 0; i < visible; i++) blockHeight += workLines[i].LineHeight * s.LineSpacing;
        // Relies on the enum's order, three per row: MiddleRight is 5, giving vertical 1 and
        // horizontal 2.
        int vertical = (int)s.Alignment / 3, horizontal = (int)s.Alignment % 3;
        // A block taller than the rectangle gives a negative y here: height 50 with a block of 80,
        // centred, starts at -15.
        float y = vertical switch { 1 => (s.Height - blockHeight) * 0.5f, 2 => s.Height - blockHeight, _ => 0f };
        bool noWrap = !s.Wrap || s.Width <= 0f;
        float maxWidth = 0f;
        for (int i = 0; i < visible; i++)
        {
            WorkLine line = workLines[i];
            int end = line.End;
            float width = line.Width;
            bool ellipsize = s.Overflow == TextOverflowMode.Ellipsis && s.Width > 0f
                && ((layout.Truncated && i == visible - 1) || (noWrap && width > s.Width + Epsilon));
            LaidGlyph ellipsis = default;
            if (ellipsize)
            {
                // The ellipsis copies size and colour from the line's last glyph before trimming.
                LaidGlyph style = end > line.Start ? work[end - 1] : default;
                float size = end > line.Start ? style.Size : s.Size;
                ellipsis = new LaidGlyph(Ellipsis, s.Font.ResolveIndex(Ellipsis), -1, 0f, 0f, size, s.Font.GetAdvance(Ellipsis, size),
                    default, style.Color, style.HasColor, style.Bold);
                // Drops glyphs until the ellipsis fits, and spaces so that it follows a letter.
                // Five glyphs of 20 in width 100 with an ellipsis of 15: one goes, and 80 + 15 =
                // 95 fits. If all go, the ellipsis stands alone.
                while (end > line.Start && (IsSpaceGlyph(end - 1) || work[end - 1].X + work[end - 1].Advance + ellipsis.Advance > s.Width + Epsilon))
                    end--;
                width = (end > line.Start ? work[end - 1].X + work[end - 1].Advance : 0f) + ellipsis.Advance;
                layout.Truncated = true;
            }
            float x = horizontal switch { 1 => (s.Width - width) * 0.5f, 2 => s.Width - width, _ => 0f };
            // LineSpacing does not move the baseline within its line; it only changes the step to
            // the next one.
            float baseline = y + line.Ascent;
            int start = layout.glyphCount;
            for (int k = line.Start; k < end; k++) layout.AddGlyph(Place(work[k], x, baseline, s));
            if (ellipsize)
            {
                float ex = end > line.Start ? work[end - 1].X + work[end - 1].Advance : 0f;
                layout.AddGlyph(Place(ellipsis with { X = ex }, x, baseline, s));
            }
            float lineHeight = line.LineHeight * s.LineSpacing;
            layout.AddLine(new TextLine(start, layout.glyphCount - start, x, width, y, baseline, lineHeight));
            maxWidth = MathF.Max(maxWidth, width);
            y += lineHeight;
        }
        layout.Width = maxWidth;
        layout.Height = blockHeight;
    }

    /// <summary>
    /// Turns a line-relative glyph into rectangle coordinates; work itself is left unchanged.
    /// </summary>
    static LaidGlyph Place(in LaidGlyph g, float lineX, float baseline, in TextSettings s)
    {
        float x = lineX + g.X;
        Rect box;
        if (g.IsSprite)
        {
            // Takes the padding back off the advance to recover the picture's width, so this must
            // mirror SpriteAdvance.
            float h = g.Size, w = g.Advance - 2f * SpritePadding * g.Size;
            // Centred between the font's ascent and descent, like a capital letter with a little depth.
            float middle = baseline + (s.Font.Descent(g.Size) - s.Font.Ascent(g.Size)) * 0.5f;
            box = new Rect(x + SpritePadding * g.Size, middle - h * 0.5f, w, h);
        }
        else
        {
            float ascent = s.Font.Ascent(g.Size);
            box = new Rect(x, baseline - ascent, g.Advance, ascent + s.Font.Descent(g.Size));
        }
        return g with { X = x, Baseline = baseline, Box = box };
    }

    /// <summary>
    /// Chinese characters and full-width punctuation allow a break on either side, except before closing
    /// punctuation (a full-width comma stays with the word before it) and after opening punctuation.
    /// </summary>
    static bool CanBreakBetween(int previous, int cp) =>
        (IsWide(previous) || IsWide(cp)) && !IsClosingPunctuation(cp) && !IsOpeningPunctuation(previous);

    /// <summary>
    /// Takes whole code points, not UTF-16 units; the ranges also cover kana and Hangul, so those
    /// break between characters too.
    /// </summary>
    static bool IsWide(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    /// <summary>
    /// Includes the long-vowel mark 0x30FC and the repeat mark 0x3005, which belong to the
    /// character before them.
    /// </summary>
    static bool IsClosingPunctuation(int cp) => cp is 0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF01 or 0xFF1F or 0xFF1A or 0xFF1B
        or 0xFF09 or 0xFF3D or 0xFF5D or 0x3009 or 0x300B or 0x300D or 0x300F or 0x3011 or 0x3015 or 0x30FC or 0x3005;

    /// <summary>
    /// This only withholds a normal break point; a forced break in an overlong word can still fall
    /// after one of these.
    /// </summary>
    static bool IsOpeningPunctuation(int cp) => cp is 0xFF08 or 0xFF3B or 0xFF5B or 0x3008 or 0x300A or 0x300C or 0x300E or 0x3010 or 0x3014;
}
