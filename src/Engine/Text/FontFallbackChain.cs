using System.Globalization;
using System.Text;

namespace Crumbleworks.Engine.Text;

/// <summary>
/// Faces tried in order, glyph by glyph: a code point is drawn with the first face that has it, and
/// with the first face (its missing-glyph box) when none has. Measuring allocates nothing.
/// </summary>
public sealed class FontFallbackChain
{
    private readonly FontFace[] _faces;

    public FontFallbackChain(params FontFace[] faces)
    {
        ArgumentNullException.ThrowIfNull(faces);
        if (faces.Length == 0)
            throw new ArgumentException("A fallback chain needs at least one face.", nameof(faces));
        foreach (FontFace face in faces)
            ArgumentNullException.ThrowIfNull(face, nameof(faces));
        _faces = (FontFace[])faces.Clone();
    }

    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>The face whose line metrics the chain uses.</summary>
    public FontFace Primary => _faces[0];

    /// <summary>Index in <see cref="Faces"/> of the face that draws <paramref name="codePoint"/>.</summary>
    public int ResolveIndex(int codePoint)
    {
        for (int i = 0; i < _faces.Length; i++)
        {
            if (_faces[i].HasGlyph(codePoint))
                return i;
        }
        return 0;
    }

    public FontFace Resolve(int codePoint) => _faces[ResolveIndex(codePoint)];

    /// <summary>Whether any face of the chain has the code point.</summary>
    public bool HasGlyph(int codePoint)
    {
        foreach (FontFace face in _faces)
        {
            if (face.HasGlyph(codePoint))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Pen advance of one code point in the face that draws it. Combining marks sit on the letter
    /// before them and format and control characters draw nothing, so all of these advance zero.
    /// </summary>
    /// <remarks>
    /// The window library's own string drawing moves the pen after a mark as after a spacing glyph
    /// (by its box width when its advance is zero). The renderer therefore places glyphs itself with
    /// these advances, drawing a mark without moving the pen, so drawn text matches its measure.
    /// </remarks>
    public float GetAdvance(int codePoint, float fontSize) =>
        IsZeroAdvance(codePoint) ? 0f : Resolve(codePoint).GetAdvance(codePoint, fontSize);

    /// <summary>Width of one line of text at em size <paramref name="fontSize"/>: the sum of its code
    /// points' advances, surrogate pairs read as one code point and a lone surrogate as U+FFFD.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float width = 0f;
        while (!text.IsEmpty)
        {
            Rune.DecodeFromUtf16(text, out Rune rune, out int used);
            width += GetAdvance(rune.Value, fontSize);
            text = text[used..];
        }
        return width;
    }

    public float LineHeight(float fontSize) => Primary.LineHeight(fontSize);
    public float Ascent(float fontSize) => Primary.Ascent(fontSize);
    public float Descent(float fontSize) => Primary.Descent(fontSize);

    /// <summary>Non-spacing and enclosing marks, format characters (joiners, direction marks, soft
    /// hyphen) and control characters.</summary>
    public static bool IsZeroAdvance(int codePoint)
    {
        if ((uint)codePoint > 0x10FFFF)
            return false;
        return CharUnicodeInfo.GetUnicodeCategory(codePoint) is UnicodeCategory.NonSpacingMark
            or UnicodeCategory.EnclosingMark or UnicodeCategory.Format or UnicodeCategory.Control;
    }
}
