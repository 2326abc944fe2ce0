namespace Crumbleworks.Engine.UI;

/// <summary>
/// A label's text laid out for its rectangle: placed glyphs and lines, in pixels from the rectangle's
/// top-left corner, y down. Owned and reused by the label; read it, don't keep it.
/// </summary>
public sealed class TextLayout
{
    internal LaidGlyph[] glyphs = new LaidGlyph[32];
    internal TextLine[] lines = new TextLine[4];
    internal int glyphCount, lineCount;

    public ReadOnlySpan<LaidGlyph> Glyphs => glyphs.AsSpan(0, glyphCount);
    public ReadOnlySpan<TextLine> Lines => lines.AsSpan(0, lineCount);

    /// <summary>The size the text was set at: the label's size, or the one auto-sizing chose.</summary>
    public float FontSize { get; internal set; }

    /// <summary>Width of the widest line shown.</summary>
    public float Width { get; internal set; }

    /// <summary>Height of the lines shown.</summary>
    public float Height { get; internal set; }

    /// <summary>Width of the widest line and height of all lines before any were left out.</summary>
    public float FullWidth { get; internal set; }
    public float FullHeight { get; internal set; }

    /// <summary>Some text was left out (truncated or ellipsized).</summary>
    public bool Truncated { get; internal set; }

    /// <summary>A word was longer than the line and had to be broken between two of its letters.</summary>
    public bool BrokeWord { get; internal set; }

    internal void AddGlyph(in LaidGlyph g)
    {
        if (glyphCount == glyphs.Length) Array.Resize(ref glyphs, glyphCount * 2);
        glyphs[glyphCount++] = g;
    }

    internal void AddLine(in TextLine line)
    {
        if (lineCount == lines.Length) Array.Resize(ref lines, lineCount * 2);
        lines[lineCount++] = line;
    }

    internal void Clear()
    {
        glyphCount = lineCount = 0;
        Width = Height = FullWidth = FullHeight = 0f;
        Truncated = BrokeWord = false;
    }
}
