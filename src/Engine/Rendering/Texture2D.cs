using Crumbleworks.Engine.Rendering.Imaging;

namespace Crumbleworks.Engine.Rendering;

/// <summary>
/// Pixels on the CPU: RGBA, one byte per component, rows from the bottom (y = 0) to the top, as texture
/// coordinates run. Changes reach the screen after <see cref="Apply"/>, which bumps <see cref="Version"/>;
/// the window uploads a texture whose version moved.
/// </summary>
public sealed class Texture2D
{
    /// <summary>Largest width or height accepted, from code or from an image file.</summary>
    public const int MaxSize = 16384;

    /// <summary>Largest pixel count accepted (64 M pixels, 256 MB of RGBA).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    byte[] pixels;
    FilterMode filterMode = FilterMode.Bilinear;
    TextureWrapMode wrapMode = TextureWrapMode.Repeat;
    int version;

    /// <summary>A texture of transparent black pixels.</summary>
    public Texture2D(int width, int height)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
    }

    /// <summary>Takes <paramref name="rgba"/> as the pixel store (bottom row first), without copying.</summary>
    public Texture2D(int width, int height, byte[] rgba)
    {
        CheckSize(width, height);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{width} × {height} RGBA needs {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        pixels = rgba;
    }

    static void CheckSize(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize || (long)width * height > MaxPixels)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width} × {height} is not allowed (1 to {MaxSize} a side, at most {MaxPixels} pixels).");
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public string Name { get; set; } = "";

    public FilterMode FilterMode
    {
        get => filterMode;
        set { if (filterMode != value) { filterMode = value; version++; } }
    }

    public TextureWrapMode WrapMode
    {
        get => wrapMode;
        set { if (wrapMode != value) { wrapMode = value; version++; } }
    }

    public int Version => version;

    /// <summary>The pixel store itself: RGBA bytes, bottom row first. Call <see cref="Apply"/> after writing.</summary>
    public Span<byte> RawData => pixels;

    /// <summary>Marks the pixels as changed so the window uploads them again.</summary>
    public void Apply() => version++;

    public Color32 GetPixel32(int x, int y)
    {
        x = Wrap(x, Width);
        y = Wrap(y, Height);
        int i = (y * Width + x) * 4;
        return new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Reads a pixel; coordinates outside the texture follow <see cref="WrapMode"/>.</summary>
    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public void SetPixel32(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width} × {Height} texture.");
        int i = (y * Width + x) * 4;
        pixels[i] = c.R;
        pixels[i + 1] = c.G;
        pixels[i + 2] = c.B;
        pixels[i + 3] = c.A;
    }

    public void SetPixel(int x, int y, Color c) => SetPixel32(x, y, c);

    public void Fill(Color32 c)
    {
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = c.R;
            pixels[i + 1] = c.G;
            pixels[i + 2] = c.B;
            pixels[i + 3] = c.A;
        }
    }

    public Color32[] GetPixels32()
    {
        var result = new Color32[Width * Height];
        for (int i = 0; i < result.Length; i++)
            result[i] = new Color32(pixels[i * 4], pixels[i * 4 + 1], pixels[i * 4 + 2], pixels[i * 4 + 3]);
        return result;
    }

    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        if (colors.Length != Width * Height)
            throw new ArgumentException($"Expected {Width * Height} colours, got {colors.Length}.", nameof(colors));
        for (int i = 0; i < colors.Length; i++)
        {
            pixels[i * 4] = colors[i].R;
            pixels[i * 4 + 1] = colors[i].G;
            pixels[i * 4 + 2] = colors[i].B;
            pixels[i * 4 + 3] = colors[i].A;
        }
    }

    /// <summary>
    /// Samples at texture coordinates (0, 0 = bottom-left corner, 1, 1 = top-right) the way the window's
    /// GPU does: texel centres at half-pixel positions, <see cref="FilterMode"/> and <see cref="WrapMode"/> applied.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * Width - 0.5f, y = v * Height - 0.5f;
        if (filterMode == FilterMode.Point) return GetPixel((int)MathF.Floor(x + 0.5f), (int)MathF.Floor(y + 0.5f));
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Color a = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        Color b = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Color.LerpUnclamped(a, b, fy);
    }

    int Wrap(int i, int size)
    {
        if ((uint)i < (uint)size) return i;
        if (wrapMode == TextureWrapMode.Clamp) return Math.Clamp(i, 0, size - 1);
        i %= size;
        return i < 0 ? i + size : i;
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG; false (texture unchanged) when the data is not a supported image.</summary>
    public bool LoadImage(ReadOnlySpan<byte> data)
    {
        if (!ImageDecoder.TryDecode(data, out Texture2D? decoded, out _)) return false;
        Width = decoded.Width;
        Height = decoded.Height;
        pixels = decoded.pixels;
        version++;
        return true;
    }

    /// <summary>Decodes a PNG or JPEG; throws <see cref="ImageFormatException"/> with the reason when it cannot.</summary>
    public static Texture2D Decode(ReadOnlySpan<byte> data) => ImageDecoder.Decode(data);

    public byte[] EncodeToPng() => PngEncoder.Encode(this);
}
