/*
 * Times PNG encoding at two compression settings, and decoding, on one 540 × 960 picture. Setup
 * paints the picture and then encodes it, in that order, because the decoding benchmark reads
 * those bytes.
 */
using BenchmarkDotNet.Attributes;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.Rendering.Imaging;

namespace Crumbleworks.Bench;

/// <summary>Screenshot-sized PNG writing and reading, as the window's screenshot and the asset loaders do.</summary>
[MemoryDiagnoser]
public class ImageCodecBenchmarks
{
    Texture2D frame = null!;
    byte[] png = [];

    [GlobalSetup]
    public void Setup()
    {
        frame = new Texture2D(540, 960);
        // The fixed seed gives each run the same pixels, so times stay comparable.
        var random = new Random(1);
        for (int y = 0; y < 960; y++)
            for (int x = 0; x < 540; x++)
            {
                // Flat regions with some noise, like a rendered frame.
                byte n = (byte)random.Next(8);
                // Integer division makes tiles 20 wide and 30 high. Red peaks at 539 / 20 * 9 + 7
                // = 241, so the byte cast does not wrap.
                frame.SetPixel32(x, y, new Color32((byte)(x / 20 * 9 + n), (byte)(y / 30 * 7), (byte)(100 + n), 255));
            }
        png = PngEncoder.Encode(frame);
    }

    [Benchmark(Description = "Encode a 540 × 960 frame as PNG (smallest)")]
    public int EncodePng() => PngEncoder.Encode(frame).Length;

    [Benchmark(Description = "Encode a 540 × 960 frame as PNG (fastest, as screenshots do)")]
    public int EncodePngFast() => PngEncoder.Encode(frame, System.IO.Compression.CompressionLevel.Fastest).Length;

    [Benchmark(Description = "Decode a 540 × 960 PNG")]
    public int DecodePng() => PngDecoder.Decode(png).Width;
}
