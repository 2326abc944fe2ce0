using System.Numerics;
using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Engine.UI;

/// <summary>A picture for images and inline text icons: a rectangle of a texture, in pixels from its bottom-left.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture) : this(texture, new Rect(0, 0, texture.Width, texture.Height)) { }

    public Sprite(Texture2D texture, Rect rect, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.XMin < 0 || rect.YMin < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Sprite rectangle {rect} does not fit its {texture.Width}x{texture.Height} texture.");
        Texture = texture;
        Rect = rect;
        Border = border;
    }

    public Texture2D Texture { get; }

    /// <summary>The picture's pixels in the texture, measured from the texture's bottom-left corner.</summary>
    public Rect Rect { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public string Name { get; set; } = "";

    public Vector2 Size => Rect.Size;

    /// <summary>The sprite's rectangle in texture coordinates (0..1, v up).</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}
