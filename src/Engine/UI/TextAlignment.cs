namespace Crumbleworks.Engine.UI;

/// <summary>Where a label's lines sit in its rectangle: vertically top, middle or bottom; each line left, centre or right.</summary>
public enum TextAlignment
{
    TopLeft,
    TopCenter,
    TopRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}
