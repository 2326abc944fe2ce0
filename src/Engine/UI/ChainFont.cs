using Crumbleworks.Engine.Text;

namespace Crumbleworks.Engine.UI;

/// <summary>Label metrics from a fallback chain of font faces; glyph face indexes are indexes into <see cref="Chain"/>'s faces.</summary>
public sealed class ChainFont : ITextFont
{
    public ChainFont(FontFallbackChain chain)
    {
        ArgumentNullException.ThrowIfNull(chain);
        Chain = chain;
    }

    public FontFallbackChain Chain { get; }

    public int ResolveIndex(int codePoint) => Chain.ResolveIndex(codePoint);
    public bool HasGlyph(int codePoint) => Chain.HasGlyph(codePoint);
    public float GetAdvance(int codePoint, float fontSize) => Chain.GetAdvance(codePoint, fontSize);
    public float LineHeight(float fontSize) => Chain.LineHeight(fontSize);
    public float Ascent(float fontSize) => Chain.Ascent(fontSize);
    public float Descent(float fontSize) => Chain.Descent(fontSize);

    public override string ToString() => string.Join(" + ", Chain.Faces);
}
