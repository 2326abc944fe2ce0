/*
 * Routes image bytes to the PNG or JPEG decoder by their leading signature, so no file name or
 * declared type is needed. Decode throws ImageFormatException when neither signature matches.
 * TryDecode wraps Decode and turns that exception into a false result with its message.
 */
using System.Diagnostics.CodeAnalysis;

namespace Crumbleworks.Engine.Rendering.Imaging;

/// <summary>Decodes PNG or JPEG data, told apart by their first bytes.</summary>
public static class ImageDecoder
{
    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(PngDecoder.Signature);

    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    public static Texture2D Decode(ReadOnlySpan<byte> data)
    {
        if (IsPng(data)) return PngDecoder.Decode(data);
        if (IsJpeg(data)) return JpegDecoder.Decode(data);
        throw new ImageFormatException("The data is neither a PNG nor a JPEG image.");
    }

    /// <summary>
    /// Catches only ImageFormatException; other exception types still reach the caller.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, [NotNullWhen(true)] out Texture2D? texture, out string error)
    {
        try
        {
            texture = Decode(data);
            error = "";
            return true;
        }
        catch (ImageFormatException e)
        {
            texture = null;
            error = e.Message;
            return false;
        }
    }
}
