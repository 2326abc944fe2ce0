namespace Crumbleworks.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine slices: corners keep their size, edges and middle stretch.</summary>
    Sliced,

    /// <summary>Part of the sprite shown, by <see cref="Image.FillAmount"/>.</summary>
    Filled,
}
