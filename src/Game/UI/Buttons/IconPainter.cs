/*
 * A small software canvas: shape functions give the signed distance from a point to an outline,
 * and Paint turns that into soft-edged coverage for each pixel. Fill and Erase both run through
 * Paint and return the painter, so calls chain and later ones act on the result of earlier ones.
 * ToTexture finally converts the float pixels to bytes.
 */
using System.Numerics;
using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Game.UI.Buttons;

/// <summary>
/// Paints interface pictures from simple shapes with soft edges. Coordinates run 0..1 across the width,
/// with y up; heights are in the same units, so a non-square picture has y running 0..height/width.
/// </summary>
public sealed class IconPainter
{
    readonly int width, height;
    /// <summary>
    /// Row by row, index y * width + x, with row 0 at y = 0. Colours are not premultiplied by
    /// alpha, and the canvas starts fully transparent.
    /// </summary>
    readonly Vector4[] pixels;

    public IconPainter(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 4);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 4);
        this.width = width;
        this.height = height;
        pixels = new Vector4[width * height];
    }

    public IconPainter(int size) : this(size, size) { }

    /// <summary>Top of the picture in its own units.</summary>
    public float Top => (float)height / width;

    /// <summary>Lays <paramref name="color"/> over the picture where the signed distance is negative.</summary>
    public IconPainter Fill(Func<Vector2, float> distance, Vector4 color) => Paint(distance, p => color, erase: false);

    /// <summary>Lays a colour that varies across the shape.</summary>
    public IconPainter Fill(Func<Vector2, float> distance, Func<Vector2, Vector4> color) => Paint(distance, color, erase: false);

    /// <summary>Cuts the shape out of what is painted so far.</summary>
    public IconPainter Erase(Func<Vector2, float> distance) => Paint(distance, _ => Vector4.Zero, erase: true);

    IconPainter Paint(Func<Vector2, float> distance, Func<Vector2, Vector4> color, bool erase)
    {
        // One pixel in painter units. The width sets it for both axes, which keeps circles round
        // in non-square pictures.
        float px = 1f / width;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                // Distance in pixels becomes coverage: 0.5 on the outline, 1 from half a pixel
                // inside, 0 from half a pixel outside. This one-pixel ramp is the soft edge.
                float cover = Math.Clamp(0.5f - distance(p) / px, 0f, 1f);
                if (cover <= 0f) continue;
                ref Vector4 dst = ref pixels[y * width + x];
                if (erase)
                {
                    // Erasing lowers alpha and leaves the colour; a later Fill weights the old
                    // colour by that alpha, so what was erased does not bleed back.
                    dst.W *= 1f - cover;
                    continue;
                }
                Vector4 src = color(p);
                float a = src.W * cover;
                float outA = a + dst.W * (1f - a);
                // Transparent over transparent; skipping it avoids dividing by zero below.
                if (outA <= 0f) continue;
                // Source-over blending, divided by the new alpha to undo the weighting. Red at 0.5
                // over opaque white gives alpha 1 and colour (1, 0.5, 0.5).
                Vector3 rgb = (new Vector3(src.X, src.Y, src.Z) * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - a)) / outA;
                dst = new Vector4(rgb, outA);
            }
        }
        return this;
    }

    public Texture2D ToTexture(string name)
    {
        var tex = new Texture2D(width, height) { Name = name };
        for (int i = 0; i < pixels.Length; i++)
        {
            Vector4 c = pixels[i];
            tex.SetPixel32(i % width, i / width, new Color32(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(c.W)));
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Rounds, then clamps, so 1.2 becomes 306 and is stored as 255.
    /// </summary>
    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // Signed distances, negative inside.

    public static Func<Vector2, float> Box(Vector2 centre, Vector2 half, float radius = 0f) => p =>
    {
        // Shrinks the box by the radius; subtracting the radius from the result grows it back with
        // round corners. With half (0.3, 0.18) and radius 0.04, a point 0.35 right of the centre
        // gives q = (0.09, -0.14) and a distance of 0.05.
        Vector2 q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    public static Func<Vector2, float> Circle(Vector2 centre, float radius) => p => Vector2.Distance(p, centre) - radius;

    /// <summary>
    /// The band straddles the radius: 0.3 with thickness 0.1 covers 0.25 to 0.35.
    /// </summary>
    public static Func<Vector2, float> Ring(Vector2 centre, float radius, float thickness) =>
        p => MathF.Abs(Vector2.Distance(p, centre) - radius) - thickness * 0.5f;

    /// <summary>A line from a to b with round ends.</summary>
    public static Func<Vector2, float> Segment(Vector2 a, Vector2 b, float thickness) => p =>
    {
        Vector2 ab = b - a;
        // Position of the nearest point along the line; clamping to 0..1 makes the ends round. The
        // points a and b must differ, or this is zero divided by zero.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - thickness * 0.5f;
    };

    /// <summary>
    /// Takes the distance to the nearest edge and negates it inside. The corners may come in either
    /// winding order.
    /// </summary>
    public static Func<Vector2, float> Triangle(Vector2 a, Vector2 b, Vector2 c) => p =>
    {
        float d = MathF.Min(EdgeDistance(p, a, b), MathF.Min(EdgeDistance(p, b, c), EdgeDistance(p, c, a)));
        bool inside = SameSide(p, a, b, c) && SameSide(p, b, c, a) && SameSide(p, c, a, b);
        return inside ? -d : d;
    };

    static float EdgeDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    static bool SameSide(Vector2 p, Vector2 a, Vector2 b, Vector2 opposite)
    {
        float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        // The product is positive when p and the opposite corner lie on the same side of the line
        // ab. Reversing the winding flips both factors, so the sign holds; a point on the line
        // counts as inside.
        return Cross(b - a, p - a) * Cross(b - a, opposite - a) >= 0f;
    }
}
