/*
 * Turns a label's text into a flat run of styled code points, line breaks and inline sprites.
 * Parse scans left to right and hands each bracketed candidate to ApplyTag, which either changes
 * the current style or refuses the tag, leaving its text to be shown. Add then copies the
 * innermost open colour, size and bold state into each new run, so a run can be read without its
 * neighbours. The style stacks live only for one Parse call, so tags left open do not carry over
 * to the next text.
 */
using System.Globalization;
using Crumbleworks.Engine.Rendering;
using System.Text;

namespace Crumbleworks.Engine.UI;

/// <summary>One code point (or a line break, or an inline sprite) of a label with the style the tags gave it.</summary>
internal struct TextRun
{
    public const int SpriteCode = -1;
    public const int LineBreak = '\n';

    /// <summary>
    /// A Unicode scalar value, or SpriteCode for an inline sprite; a line break is stored as the
    /// newline character itself.
    /// </summary>
    public int CodePoint;
    /// <summary>
    /// Index taken from the sprite tag, -1 in runs that are not sprites.
    /// </summary>
    public int Sprite;
    public float Size;        // 0: the label's size; > 0: pixels at the label's nominal size
    public bool SizeIsScale;  // Size is a factor of the label's size
    public Color Color;
    public bool HasColor;
    public bool Bold;
}

/// <summary>
/// Reads the tags labels understand: &lt;color=#RRGGBB&gt; (or #RGB, #RRGGBBAA, a few names) … &lt;/color&gt;,
/// &lt;b&gt; … &lt;/b&gt;, &lt;size=N&gt; or &lt;size=N%&gt; … &lt;/size&gt;, &lt;sprite=N&gt; and &lt;br&gt;.
/// Anything else in angle brackets is shown as written.
/// </summary>
internal static class RichTextParser
{
    const int MaxDepth = 16;

    /// <summary>
    /// Returns the number of runs written. The array is filled from index 0 and replaced through
    /// the ref when it is too small, so entries at or past the returned count may be left over from
    /// earlier use. With richText false, brackets are plain text but line breaks are still
    /// normalised.
    /// </summary>
    public static int Parse(string text, bool richText, ref TextRun[] runs)
    {
        int count = 0;
        Span<Color> colors = stackalloc Color[MaxDepth];
        Span<float> sizes = stackalloc float[MaxDepth];
        Span<bool> sizeScales = stackalloc bool[MaxDepth];
        int colorDepth = 0, sizeDepth = 0, bold = 0;
        ReadOnlySpan<char> s = text;
        int i = 0;
        while (i < s.Length)
        {
            char ch = s[i];
            if (richText && ch == '<')
            {
                // Stopping at either bracket lets a stray '<' stay literal: in "a<b<b>" the first
                // one meets another '<' and is shown, and the second still opens a tag. The test
                // for close > 0 rules out both "<>" and a bracket that is never closed.
                int close = s.Slice(i + 1).IndexOfAny('>', '<');
                if (close > 0 && s[i + 1 + close] == '>')
                {
                    ReadOnlySpan<char> tag = s.Slice(i + 1, close).Trim();
                    if (ApplyTag(tag, colors, ref colorDepth, sizes, sizeScales, ref sizeDepth, ref bold, out int sprite, out bool lineBreak))
                    {
                        if (sprite >= 0) Add(ref runs, ref count, TextRun.SpriteCode, sprite, colors, colorDepth, sizes, sizeScales, sizeDepth, bold);
                        else if (lineBreak) Add(ref runs, ref count, TextRun.LineBreak, -1, colors, colorDepth, sizes, sizeScales, sizeDepth, bold);
                        // close counts from the character after '<', so 2 more covers both
                        // brackets: "<b>" has close = 1 and advances by 3.
                        i += close + 2;
                        continue;
                    }
                }
            }
            if (ch == '\r')
            {
                // CR LF makes one break, as does a lone CR. A lone LF takes the decoding path
                // below, where its value already equals LineBreak.
                i += i + 1 < s.Length && s[i + 1] == '\n' ? 2 : 1;
                Add(ref runs, ref count, TextRun.LineBreak, -1, colors, colorDepth, sizes, sizeScales, sizeDepth, bold);
                continue;
            }
            // A surrogate pair becomes one run and advances by two chars; an unpaired surrogate
            // becomes the replacement character. Advancing by at least 1 keeps the loop moving.
            if (Rune.DecodeFromUtf16(s.Slice(i), out Rune rune, out int used) != System.Buffers.OperationStatus.Done)
                rune = Rune.ReplacementChar;
            i += Math.Max(used, 1);
            Add(ref runs, ref count, rune.Value, -1, colors, colorDepth, sizes, sizeScales, sizeDepth, bold);
        }
        return count;
    }

    static void Add(ref TextRun[] runs, ref int count, int codePoint, int sprite, Span<Color> colors, int colorDepth,
        Span<float> sizes, Span<bool> sizeScales, int sizeDepth, int bold)
    {
        // The minimum of 16 lets an empty array grow, which doubling alone would not.
        if (count == runs.Length) Array.Resize(ref runs, Math.Max(16, count * 2));
        runs[count++] = new TextRun
        {
            CodePoint = codePoint,
            Sprite = sprite,
            Color = colorDepth > 0 ? colors[colorDepth - 1] : Color.White,
            HasColor = colorDepth > 0,
            Size = sizeDepth > 0 ? sizes[sizeDepth - 1] : 0f,
            SizeIsScale = sizeDepth > 0 && sizeScales[sizeDepth - 1],
            Bold = bold > 0,
        };
    }

    /// <summary>
    /// True means the tag is swallowed, even if it changes nothing, like a closing tag with nothing
    /// open; false makes Parse show it as written.
    /// </summary>
    static bool ApplyTag(ReadOnlySpan<char> tag, Span<Color> colors, ref int colorDepth, Span<float> sizes, Span<bool> sizeScales,
        ref int sizeDepth, ref int bold, out int sprite, out bool lineBreak)
    {
        sprite = -1;
        lineBreak = false;
        // Bold is a counter, so in "<b><b>x</b>y</b>" the y is still bold.
        if (Is(tag, "b")) { bold++; return true; }
        if (Is(tag, "/b")) { if (bold > 0) bold--; return true; }
        if (Is(tag, "br") || Is(tag, "br/")) { lineBreak = true; return true; }
        if (Is(tag, "/color")) { if (colorDepth > 0) colorDepth--; return true; }
        if (Is(tag, "/size")) { if (sizeDepth > 0) sizeDepth--; return true; }
        if (Value(tag, "color", out ReadOnlySpan<char> value))
        {
            if (!TryParseColor(value, out Color c)) return false;
            // Past MaxDepth the tag is still swallowed, but the colour in force stays.
            if (colorDepth < MaxDepth) colors[colorDepth++] = c;
            return true;
        }
        if (Value(tag, "size", out value))
        {
            bool percent = value.EndsWith("%");
            if (percent) value = value[..^1];
            else if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase)) value = value[..^2];
            // The limits apply to the number as written: "150%" is tested as 150, then stored as
            // the factor 1.5.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || n <= 0 || n > 1000) return false;
            if (sizeDepth < MaxDepth)
            {
                sizes[sizeDepth] = percent ? n / 100f : n;
                sizeScales[sizeDepth] = percent;
                sizeDepth++;
            }
            return true;
        }
        if (Value(tag, "sprite", out value) || Value(tag, "sprite index", out value))
        {
            // NumberStyles.None takes digits only, so a sign is refused and -1 remains free to
            // mean "no sprite" in Parse.
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return false;
            sprite = n;
            return true;
        }
        return false;
    }

    static bool Is(ReadOnlySpan<char> tag, string name) => tag.Equals(name, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Matches name=value with '=' directly after the name, which is why "sprite index" needs its
    /// own call. Surrounding spaces and quotes are stripped, and a value left empty is no match.
    /// </summary>
    static bool Value(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        if (tag.Length <= name.Length + 1 || !tag.StartsWith(name, StringComparison.OrdinalIgnoreCase) || tag[name.Length] != '=') return false;
        value = tag[(name.Length + 1)..].Trim().Trim('"').Trim('\'');
        return value.Length > 0;
    }

    internal static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = Color.White;
        if (value.Length > 0 && value[0] == '#')
        {
            ReadOnlySpan<char> hex = value[1..];
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
            // The digit count picks the layout. Short forms divide each digit by 15, so #F80 gives
            // 1, 0.533, 0, the same as #FF8800; forms without alpha digits are opaque.
            switch (hex.Length)
            {
                case 3: color = new Color(((v >> 8) & 0xF) / 15f, ((v >> 4) & 0xF) / 15f, (v & 0xF) / 15f, 1f); return true;
                case 4: color = new Color(((v >> 12) & 0xF) / 15f, ((v >> 8) & 0xF) / 15f, ((v >> 4) & 0xF) / 15f, (v & 0xF) / 15f); return true;
                case 6: color = new Color(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, 1f); return true;
                case 8: color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f); return true;
                default: return false;
            }
        }
        switch (value.ToString().ToLowerInvariant())
        {
            case "white": color = new Color(1, 1, 1, 1); return true;
            case "black": color = new Color(0, 0, 0, 1); return true;
            case "red": color = new Color(1, 0, 0, 1); return true;
            case "green": color = new Color(0, 1, 0, 1); return true;
            case "blue": color = new Color(0, 0, 1, 1); return true;
            case "yellow": color = new Color(1, 0.92f, 0.016f, 1); return true;
            case "orange": color = new Color(1, 0.5f, 0, 1); return true;
            default: return false;
        }
    }
}
