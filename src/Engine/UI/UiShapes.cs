using System.Numerics;
using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Engine.UI;

/// <summary>Plain white shapes drawn in code, tinted by an image's colour.</summary>
public static class UiShapes
{
    /// <summary>
    /// A white rounded rectangle for sliced images: corners of <paramref name="radius"/> pixels with a soft
    /// edge, and nine-slice borders so it stretches to any size.
    /// </summary>
    public static Sprite RoundedRectangle(int radius)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(radius, 1);
        int size = 2 * radius + 4;
        var tex = new Texture2D(size, size) { Name = $"RoundedRect{radius}" };
        float inner = radius + 1.5f; // corner circle centre, from each edge
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float cx = Math.Clamp(x + 0.5f, inner, size - inner);
                float cy = Math.Clamp(y + 0.5f, inner, size - inner);
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                float alpha = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                tex.SetPixel32(x, y, new Color32(255, 255, 255, (byte)MathF.Round(alpha * 255f)));
            }
        }
        tex.Apply();
        float border = radius + 2;
        return new Sprite(tex, new Rect(0, 0, size, size), new Vector4(border)) { Name = tex.Name };
    }
}
