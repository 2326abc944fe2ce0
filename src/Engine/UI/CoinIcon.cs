using System.Numerics;
using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Engine.UI;

/// <summary>The coin picture of the UI (sprite 0 of text labels): a gold disc with a darker rim and a shine, drawn in code.</summary>
public static class CoinIcon
{
    static Sprite? sprite;

    public static Sprite Sprite => sprite ??= new Sprite(CreateTexture(128)) { Name = "Coin" };

    public static Texture2D CreateTexture(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var tex = new Texture2D(size, size) { Name = "Coin" };
        float c = (size - 1) * 0.5f;
        float radius = size * 0.47f;
        var rim = new Vector3(0.70f, 0.43f, 0.04f);
        var face = new Vector3(1.00f, 0.80f, 0.20f);
        var deep = new Vector3(0.90f, 0.62f, 0.10f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x - c) / radius, dy = (y - c) / radius;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float alpha = Math.Clamp((1f - d) * radius + 0.5f, 0f, 1f); // one pixel of soft edge
                if (alpha <= 0f) continue;

                // Rows run bottom-up: positive dy is up. Face lit from the top-left, darker towards the bottom-right.
                float light = Math.Clamp(0.5f - (dx - dy) * 0.35f, 0f, 1f);
                Vector3 col = Vector3.Lerp(deep, face, light);
                // An embossed ring inside the rim.
                float ring = MathF.Abs(d - 0.66f);
                if (ring < 0.05f) col = Vector3.Lerp(col, rim, (1f - ring / 0.05f) * 0.55f);
                // The rim itself, with a soft inner edge.
                if (d > 0.80f) col = Vector3.Lerp(col, rim, Math.Clamp((d - 0.80f) / 0.04f, 0f, 1f));
                // Shine: a soft oval highlight up and to the left.
                float sx = (dx + 0.32f) / 0.30f, sy = (dy - 0.38f) / 0.17f;
                float shine = Math.Clamp(1f - MathF.Sqrt(sx * sx + sy * sy), 0f, 1f);
                col = Vector3.Lerp(col, Vector3.One, shine * shine * 0.85f);

                tex.SetPixel32(x, y, new Color32(Byte(col.X), Byte(col.Y), Byte(col.Z), Byte(alpha)));
            }
        }
        tex.Apply();
        return tex;
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
