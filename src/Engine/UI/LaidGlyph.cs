using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Engine.UI;

/// <summary>
/// One placed glyph or inline sprite of a label, in pixels from the top-left corner of the label's
/// rectangle with y growing down. <see cref="Face"/> is the font face that draws it, or -1 for a sprite.
/// </summary>
public readonly record struct LaidGlyph(
    int CodePoint,
    int Face,
    int SpriteIndex,
    float X,
    float Baseline,
    float Size,
    float Advance,
    Rect Box,
    Color Color,
    bool HasColor,
    bool Bold)
{
    public bool IsSprite => Face < 0;
}
