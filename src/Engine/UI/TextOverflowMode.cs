namespace Crumbleworks.Engine.UI;

/// <summary>What a label does with text taller than its rectangle.</summary>
public enum TextOverflowMode
{
    /// <summary>Everything is drawn, past the rectangle if need be.</summary>
    Overflow,

    /// <summary>Lines that do not fit whole are left out.</summary>
    Truncate,

    /// <summary>As truncate, and the last line shown ends in "…"; a line too wide for an unwrapped label is cut the same way.</summary>
    Ellipsis,
}
