using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Engine.Tests.Rendering;

/// <summary>The image files under Fixtures/Images (see the README there for how they were made).</summary>
internal static class ImageFixtures
{
    public static byte[] Read(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Images", name));

    /// <summary>Pixel (x, y) counted from the top-left corner, as image tools count.</summary>
    public static Color32 TopDown(Texture2D t, int x, int y) => t.GetPixel32(x, t.Height - 1 - y);
}
