namespace Crumbleworks.Engine.UI;

/// <summary>
/// Glyph metrics a label lays out with: a chain of faces tried glyph by glyph. Sizes are em sizes in pixels.
/// </summary>
public interface ITextFont
{
    /// <summary>Index of the face that draws the code point (the first face when none has it).</summary>
    int ResolveIndex(int codePoint);

    bool HasGlyph(int codePoint);

    /// <summary>Pen advance; zero for combining marks, format and control characters.</summary>
    float GetAdvance(int codePoint, float fontSize);

    /// <summary>Baseline-to-baseline distance of the first face.</summary>
    float LineHeight(float fontSize);

    /// <summary>Height above the baseline of the first face.</summary>
    float Ascent(float fontSize);

    /// <summary>Depth below the baseline of the first face, positive.</summary>
    float Descent(float fontSize);
}
