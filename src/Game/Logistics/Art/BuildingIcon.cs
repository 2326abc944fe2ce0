/*
 * Draws a flat front view of a model by keeping the cell with the lowest Z in each (X, Y) column
 * and painting it as a small square in its palette colour. It relies on cell indices of 0 or more
 * and on a palette entry for each visible material.
 */
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.UI;

namespace Crumbleworks.Game.Logistics;

/// <summary>The opening panel's picture of a building: its front, one square per cell, nearest cell in front.</summary>
public static class BuildingIcon
{
    public const int PixelsPerCell = 4;

    public static Sprite Draw(BuildingModelData model)
    {
        ArgumentNullException.ThrowIfNull(model);
        // Starting at 1 keeps the texture at least one cell large, even for a model without cells.
        int w = 1, h = 1;
        foreach (BuildingCell c in model.Cells)
        {
            w = Math.Max(w, c.X + 1);
            h = Math.Max(h, c.Y + 1);
        }
        var front = new BuildingCell?[w, h];
        foreach (BuildingCell c in model.Cells)
            if (front[c.X, c.Y] is not { } seen || c.Z < seen.Z) front[c.X, c.Y] = c;

        var tex = new Texture2D(w * PixelsPerCell, h * PixelsPerCell) { Name = model.Name + " icon" };
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (front[x, y] is not { } c) continue;
                Color col = model.Palette[c.Material];
                // A darker last row and column per cell reads as the block's edge.
                for (int py = 0; py < PixelsPerCell; py++)
                    for (int px = 0; px < PixelsPerCell; px++)
                    {
                        // Darkens 7 of a cell's 16 pixels: a column of 4 and a row of 4 that share
                        // a corner.
                        float k = px == PixelsPerCell - 1 || py == 0 ? 0.8f : 1f;
                        tex.SetPixel32(x * PixelsPerCell + px, y * PixelsPerCell + py,
                            new Color32(ToByte(col.R * k), ToByte(col.G * k), ToByte(col.B * k), 255));
                    }
            }
        }
        tex.Apply();
        return new Sprite(tex) { Name = model.Name };
    }

    /// <summary>
    /// Clamping comes before the cast because a byte would wrap: 1.2 becomes 306 and is held at
    /// 255.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
