/*
 * Computes every pixel on its own from its position, the recipe and a seed, keeping nothing
 * between pixels. Paint takes a pixel's centre as u and v, asks Shade how far to mix from the base
 * to the accent colour, and passes the mix through Bevel before writing the bytes. Shade builds
 * its patterns on Hash, which gives one fixed number per grid cell, and on Noise, which blends the
 * Hash values of neighbouring cells. A new pattern needs an enum member and a case in Shade.
 */
using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Game.Production;

/// <summary>
/// Paints block faces from a <see cref="BlockTextureRecipe"/>. Deterministic: the same recipe and size
/// give the same pixels, so every run and every test sees the same blocks. Each face gets a dark rim
/// and a light top-left bevel so a block reads as a block at any distance.
/// </summary>
public static class BlockTexturePainter
{
    public static Texture2D Paint(in BlockTextureRecipe recipe, int size)
    {
        if (size < 8 || size > 512) throw new ArgumentOutOfRangeException(nameof(size), "Block textures are 8 to 512 pixels a side.");
        var tex = new Texture2D(size, size) { Name = recipe.Name, WrapMode = TextureWrapMode.Clamp };
        Span<byte> px = tex.RawData;
        // The multiplication spreads neighbouring recipe seeds far apart, and its wrap-around is
        // part of the mixing; seed 0 becomes 12345.
        uint seed = (uint)recipe.Seed * 2654435761u + 12345u;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // The half pixel keeps u and v strictly between 0 and 1, so a cell index such as
                // (int)(v * 4f) stays in 0..3.
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float t = Shade(recipe.Pattern, u, v, seed);
                // Shade may leave 0..1: a marble vein can reach 1.06 and an ingot's highlight can
                // fall below 0.
                Color c = Color.LerpUnclamped(recipe.Base, recipe.Accent, Math.Clamp(t, 0f, 1f));
                c = Bevel(c, u, v);
                Color32 b = c;
                int i = (y * size + x) * 4;
                px[i] = b.R;
                px[i + 1] = b.G;
                px[i + 2] = b.B;
                // Opaque, whatever alpha the recipe's colours carry.
                px[i + 3] = 255;
            }
        }
        tex.Apply();
        return tex;
    }

    // 0 = base colour, 1 = accent colour.
    static float Shade(BlockPattern pattern, float u, float v, uint seed)
    {
        float grain = Noise(u * 16f, v * 16f, seed) * 0.12f;
        switch (pattern)
        {
            case BlockPattern.Bricks:
            {
                float rows = 4f;
                int row = (int)(v * rows);
                // Two bricks span the face, so 0.25 moves odd rows by half a brick and the upright
                // joints of neighbouring rows do not line up.
                float shift = (row & 1) == 0 ? 0f : 0.25f;
                float bu = (u + shift) * 2f;
                float fu = bu - MathF.Floor(bu), fv = v * rows - row;
                bool mortar = fu < 0.06f || fu > 0.94f || fv < 0.08f || fv > 0.92f;
                float brick = Hash((int)MathF.Floor(bu), row, seed) * 0.35f;
                return mortar ? 1f : brick + grain;
            }
            case BlockPattern.Planks:
            {
                float planks = 4f;
                float fu = u * planks - MathF.Floor(u * planks);
                int plank = (int)(u * planks);
                // The plank's hash shifts the phase, so the grain breaks at each seam; the noise
                // bends the lines.
                float ring = MathF.Sin((v * 9f + Hash(plank, 1, seed) * 6f) + Noise(u * 8f, v * 3f, seed) * 3f) * 0.5f + 0.5f;
                bool seam = fu < 0.05f || fu > 0.95f;
                return seam ? 1f : ring * 0.45f + Hash(plank, 7, seed) * 0.2f;
            }
            case BlockPattern.Tiles:
            {
                int cu = (int)(u * 4f), cv = (int)(v * 4f);
                float fu = u * 4f - cu, fv = v * 4f - cv;
                bool joint = fu < 0.05f || fu > 0.95f || fv < 0.05f || fv > 0.95f;
                return joint ? 0.9f : ((cu + cv) & 1) * 0.55f + grain;
            }
            case BlockPattern.Stripes:
            {
                float s = (u + v) * 3f;
                return (s - MathF.Floor(s)) < 0.5f ? 0.1f + grain : 0.95f;
            }
            case BlockPattern.Rivets:
            {
                float plate = Noise(u * 6f, v * 6f, seed) * 0.3f;
                float best = 1f;
                for (int k = 0; k < 4; k++)
                {
                    float ru = (k & 1) == 0 ? 0.2f : 0.8f, rv = k < 2 ? 0.2f : 0.8f;
                    float d = MathF.Sqrt((u - ru) * (u - ru) + (v - rv) * (v - rv));
                    best = MathF.Min(best, d);
                }
                bool seamH = MathF.Abs(v - 0.5f) < 0.015f;
                // A rivet fades from 0.95 at its centre to 0.59 at radius 0.06.
                return best < 0.06f ? 0.95f - best * 6f : seamH ? 0.8f : plate;
            }
            case BlockPattern.Marble:
            {
                float n = Noise(u * 4f, v * 4f, seed) * 2f + Noise(u * 9f, v * 9f, seed + 17u);
                float vein = MathF.Abs(MathF.Sin((u * 3f + v * 5f + n * 2.2f) * MathF.PI));
                // The sixth power keeps veins thin: a vein value of 0 gives 1, but 0.5 gives only
                // about 0.016.
                return MathF.Pow(1f - vein, 6f) + grain * 0.5f;
            }
            case BlockPattern.Cobbles:
            {
                // The two nearest of a jittered grid of centres: the gap between them is the joint.
                float gu = u * 4f, gv = v * 4f;
                int iu = (int)gu, iv = (int)gv;
                // Squared distances, enough for comparing. The start value 9 exceeds any distance
                // to the pixel's own cell centre, at most 1.28.
                float d1 = 9f, d2 = 9f, cell = 0f;
                for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int cx = iu + dx, cy = iv + dy;
                    // Centres stay within 0.2..0.8 of their cell. Swapped arguments and another
                    // seed keep the y jitter independent of the x jitter.
                    float px = cx + 0.2f + Hash(cx, cy, seed) * 0.6f, py = cy + 0.2f + Hash(cy, cx, seed + 5u) * 0.6f;
                    float d = (gu - px) * (gu - px) + (gv - py) * (gv - py);
                    if (d < d1) { d2 = d1; d1 = d; cell = Hash(cx, cy, seed + 9u); }
                    else if (d < d2) d2 = d;
                }
                return MathF.Sqrt(d2) - MathF.Sqrt(d1) < 0.08f ? 1f : cell * 0.4f + grain;
            }
            case BlockPattern.Ingot:
            {
                // A diagonal band, brightest where u - v is 0.2 and gone a third to either side;
                // it is subtracted below, pulling the mix toward the base colour.
                float shine = MathF.Max(0f, 1f - MathF.Abs((u - v) * 3f - 0.6f));
                return 0.15f + (1f - v) * 0.35f - shine * 0.4f + grain * 0.3f;
            }
            default:
                return grain;
        }
    }

    static Color Bevel(Color c, float u, float v)
    {
        // Distance to the nearest side. At 64 pixels the rim is 2 pixels wide and the bevel the
        // next 3; at 8 pixels the outermost centre lies at 0.0625, so there is a bevel but no rim.
        float edge = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v));
        if (edge < 0.035f) return (c * 0.55f) with { A = 1f };
        if (edge < 0.08f)
        {
            // Light from the top left: the top and left rims catch it, the others fall in shade.
            bool lit = v > 1f - 0.08f || u < 0.08f;
            return (lit ? Color.Lerp(c, Color.White, 0.25f) : c * 0.8f) with { A = 1f };
        }
        return c;
    }

    static float Hash(int x, int y, uint seed)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // The low 24 bits fit a float exactly, so the result stays below 1.
        return (h & 0xFFFFFF) / 16777216f;
    }

    // Smooth value noise in 0..1.
    static float Noise(float x, float y, uint seed)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        // Smoothstep flattens the slope at cell borders, hiding the grid: 0.25 becomes about
        // 0.156.
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(ix, iy, seed), b = Hash(ix + 1, iy, seed), c = Hash(ix, iy + 1, seed), d = Hash(ix + 1, iy + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }
}
