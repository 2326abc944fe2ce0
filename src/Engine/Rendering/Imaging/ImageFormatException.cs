namespace Crumbleworks.Engine.Rendering.Imaging;

/// <summary>Image data that cannot be decoded; the message says why.</summary>
public sealed class ImageFormatException : Exception
{
    public ImageFormatException(string message) : base(message) { }
}
