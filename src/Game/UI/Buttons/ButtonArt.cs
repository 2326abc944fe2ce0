/*
 * Paints the bar's sprites in code by chaining IconPainter shapes and baking the result through
 * Make. The picture properties paint on first read and keep the sprite in a static field, so later
 * reads return the same object; Face and Plain paint a new sprite per call and leave keeping it to
 * the caller. Order matters within a chain: a Fill lands over earlier shapes and an Erase cuts
 * through them, so gaps and details come after the bodies they belong to. MachineShape, Star and
 * Arrow hold drawing shared by, or too long for, the properties.
 */
using System.Numerics;
using Crumbleworks.Engine.UI;
using static Crumbleworks.Game.UI.Buttons.IconPainter;

namespace Crumbleworks.Game.UI.Buttons;

/// <summary>The bottom bar's pictures, painted once in code: button faces, icons, the video badge and the arrows.</summary>
public static class ButtonArt
{
    /// <summary>
    /// Side of the square icons in pixels. A square picture has Top = 1, so the icon coordinates
    /// run 0..1 both ways and one pixel is 1/160 = 0.00625 units.
    /// </summary>
    const int IconSize = 160;
    static readonly Vector4 White = Vector4.One;

    /// <summary>
    /// Null until the matching property is first read; ??= then stores the sprite for the rest of
    /// the run, so changing these shared sprites changes them for all their users.
    /// </summary>
    static Sprite? addMachine, merge, income, truck, play, arrowNext, arrowNextOff, goldMachine, mark, videoOn, videoOff;

    /// <summary>A button face of <paramref name="width"/> × <paramref name="height"/> pixels: a lit face over a darker lip.</summary>
    public static Sprite Face(int width, int height, Vector4 colour, string name)
    {
        var p = new IconPainter(width, height);
        // Corner radius and lip are given in pixels and divided by the width to get painter units:
        // on a 340-pixel-wide face the 34-pixel radius becomes 0.1. The corners therefore keep
        // their pixel size whatever the face's width.
        float top = p.Top, r = 34f / width, lip = 12f / width;
        Vector4 dark = Shade(colour, 0.62f);
        // Centre and half-size are equal, so this box reaches all four edges. It goes first
        // because the lit face must cover all of it but the lip.
        p.Fill(Box(new Vector2(0.5f, top * 0.5f), new Vector2(0.5f, top * 0.5f), r), dark);
        // The gradient's upper colour, 22% of the way to white. Its alpha is set to 1, so a
        // translucent colour still ends opaque at the top.
        Vector4 light = Vector4.Lerp(colour, White, 0.22f) with { W = 1f };
        // The lit box runs from y = lip up to y = top, leaving 12 pixels of the dark box showing
        // below. The gradient is 0 at the lip and 1 at the top edge; the height must exceed 12
        // pixels, or the box and the divisor top - lip are no longer positive.
        p.Fill(Box(new Vector2(0.5f, (top + lip) * 0.5f), new Vector2(0.5f, (top - lip) * 0.5f), r),
            q => Vector4.Lerp(colour, light, Math.Clamp((q.Y - lip) / (top - lip), 0f, 1f)));
        return Make(p, name);
    }

    /// <summary>A plain rounded panel, one colour.</summary>
    public static Sprite Plain(int width, int height, int radius, Vector4 colour, string name)
    {
        var p = new IconPainter(width, height);
        float top = p.Top;
        // The cast keeps the division in floating point; as integers, a radius of 16 on a width of
        // 160 would give 0 instead of 0.1 and square corners.
        p.Fill(Box(new Vector2(0.5f, top * 0.5f), new Vector2(0.5f, top * 0.5f), (float)radius / width), colour);
        return Make(p, name);
    }

    /// <summary>A shredder with a plus.</summary>
    public static Sprite AddMachine => addMachine ??= Make(MachineShape(new IconPainter(IconSize), White, White, withPlus: true), "Add machine");

    /// <summary>Two small blocks joining into a bigger one.</summary>
    public static Sprite Merge => merge ??= Make(new IconPainter(IconSize)
        .Fill(Box(new Vector2(0.2f, 0.78f), new Vector2(0.12f), 0.03f), White)
        .Fill(Box(new Vector2(0.8f, 0.78f), new Vector2(0.12f), 0.03f), White)
        .Fill(Segment(new Vector2(0.3f, 0.66f), new Vector2(0.44f, 0.5f), 0.08f), White)
        .Fill(Segment(new Vector2(0.7f, 0.66f), new Vector2(0.56f, 0.5f), 0.08f), White)
        .Fill(Triangle(new Vector2(0.34f, 0.5f), new Vector2(0.66f, 0.5f), new Vector2(0.5f, 0.36f)), White)
        .Fill(Box(new Vector2(0.5f, 0.18f), new Vector2(0.2f, 0.14f), 0.04f), White)
        .Erase(Segment(new Vector2(0.42f, 0.18f), new Vector2(0.58f, 0.18f), 0.05f))
        .Erase(Segment(new Vector2(0.5f, 0.1f), new Vector2(0.5f, 0.26f), 0.05f)), "Merge");

    /// <summary>Rising bars under an arrow.</summary>
    public static Sprite Income => income ??= Make(new IconPainter(IconSize)
        .Fill(Box(new Vector2(0.2f, 0.2f), new Vector2(0.09f, 0.12f), 0.02f), White)
        .Fill(Box(new Vector2(0.43f, 0.28f), new Vector2(0.09f, 0.2f), 0.02f), White)
        .Fill(Box(new Vector2(0.66f, 0.37f), new Vector2(0.09f, 0.29f), 0.02f), White)
        .Erase(Segment(new Vector2(0.08f, 0.58f), new Vector2(0.76f, 0.92f), 0.2f))
        .Fill(Segment(new Vector2(0.1f, 0.56f), new Vector2(0.7f, 0.86f), 0.08f), White)
        .Fill(Triangle(new Vector2(0.6f, 0.97f), new Vector2(0.92f, 0.96f), new Vector2(0.76f, 0.7f)), White), "Income");

    /// <summary>A loaded truck.</summary>
    public static Sprite Truck => truck ??= Make(new IconPainter(IconSize)
        .Fill(Box(new Vector2(0.34f, 0.56f), new Vector2(0.28f, 0.2f), 0.03f), White)
        .Fill(Box(new Vector2(0.77f, 0.47f), new Vector2(0.14f, 0.13f), 0.04f), White)
        .Fill(Box(new Vector2(0.74f, 0.61f), new Vector2(0.09f, 0.06f), 0.03f), White)
        .Erase(Box(new Vector2(0.8f, 0.55f), new Vector2(0.06f, 0.05f), 0.01f))
        .Erase(Circle(new Vector2(0.22f, 0.3f), 0.13f))
        .Erase(Circle(new Vector2(0.74f, 0.3f), 0.13f))
        .Fill(Circle(new Vector2(0.22f, 0.3f), 0.1f), White)
        .Fill(Circle(new Vector2(0.74f, 0.3f), 0.1f), White)
        .Erase(Circle(new Vector2(0.22f, 0.3f), 0.035f))
        .Erase(Circle(new Vector2(0.74f, 0.3f), 0.035f))
        .Fill(Box(new Vector2(0.48f, 0.32f), new Vector2(0.12f, 0.025f)), White), "Truck");

    /// <summary>The play mark of the video badge.</summary>
    public static Sprite Play => play ??= Make(new IconPainter(IconSize)
        .Fill(Triangle(new Vector2(0.3f, 0.18f), new Vector2(0.3f, 0.82f), new Vector2(0.84f, 0.5f)), White), "Play");

    /// <summary>The arrow to a neighbouring hall, pointing right; mirrored for the way back.</summary>
    public static Sprite ArrowNext => arrowNext ??= Arrow(White, "Hall arrow");

    /// <summary>The arrow where there is no hall to move to.</summary>
    public static Sprite ArrowNextOff => arrowNextOff ??= Arrow(new Vector4(1f, 1f, 1f, 0.3f), "Hall arrow off");

    /// <summary>The golden machine in its own colours, with a sparkle.</summary>
    public static Sprite GoldMachine => goldMachine ??= Make(
        MachineShape(new IconPainter(IconSize), new Vector4(1f, 0.8f, 0.18f, 1f), new Vector4(0.62f, 0.4f, 0.04f, 1f), withPlus: false)
            .Fill(Star(new Vector2(0.8f, 0.82f), 0.15f), new Vector4(1f, 1f, 0.85f, 1f)), "Gold machine");

    /// <summary>The mark on an arrow whose neighbour can be opened now.</summary>
    public static Sprite OpenMark => mark ??= Make(new IconPainter(IconSize)
        .Fill(Circle(new Vector2(0.5f), 0.46f), new Vector4(1f, 0.78f, 0.1f, 1f))
        .Fill(Segment(new Vector2(0.5f, 0.44f), new Vector2(0.5f, 0.76f), 0.13f), White)
        .Fill(Circle(new Vector2(0.5f, 0.25f), 0.075f), White), "Open mark");

    /// <summary>One watched video of a locked hall.</summary>
    public static Sprite VideoOn => videoOn ??= Make(new IconPainter(64)
        .Fill(Circle(new Vector2(0.5f), 0.45f), new Vector4(0.25f, 0.8f, 0.35f, 1f))
        .Fill(Segment(new Vector2(0.3f, 0.5f), new Vector2(0.45f, 0.33f), 0.1f), White)
        .Fill(Segment(new Vector2(0.45f, 0.33f), new Vector2(0.72f, 0.68f), 0.1f), White), "Video watched");

    /// <summary>A video still to watch.</summary>
    public static Sprite VideoOff => videoOff ??= Make(new IconPainter(64)
        .Fill(Circle(new Vector2(0.5f), 0.45f), new Vector4(1f, 1f, 1f, 0.35f)), "Video to watch");

    /// <summary>
    /// Draws the machine into the given painter and returns that same painter, so the caller can go
    /// on chaining, as GoldMachine does with its star. Whether detail equals body decides how the
    /// rollers are made visible.
    /// </summary>
    static IconPainter MachineShape(IconPainter p, Vector4 body, Vector4 detail, bool withPlus)
    {
        // Hopper, housing with two rollers, legs.
        p.Fill(Triangle(new Vector2(0.12f, 0.86f), new Vector2(0.68f, 0.86f), new Vector2(0.4f, 0.62f)), body)
         .Fill(Box(new Vector2(0.4f, 0.46f), new Vector2(0.3f, 0.18f), 0.04f), body)
         .Fill(Box(new Vector2(0.22f, 0.16f), new Vector2(0.05f, 0.12f)), body)
         .Fill(Box(new Vector2(0.58f, 0.16f), new Vector2(0.05f, 0.12f)), body);
        // With one colour for both, rollers drawn straight onto the housing would vanish, so they
        // are set off by a transparent gap instead.
        if (detail == body)
        {
            // Cutting radius 0.09 and refilling 0.05 leaves a clear ring 0.04 wide, about 6 pixels
            // on a 160-pixel icon. The cut has to come before the refill.
            p.Erase(Circle(new Vector2(0.29f, 0.46f), 0.09f)).Erase(Circle(new Vector2(0.51f, 0.46f), 0.09f));
            p.Fill(Circle(new Vector2(0.29f, 0.46f), 0.05f), body).Fill(Circle(new Vector2(0.51f, 0.46f), 0.05f), body);
        }
        else
        {
            // A second colour stands out by itself, so the rollers take the full 0.09 radius with
            // no gap.
            p.Fill(Circle(new Vector2(0.29f, 0.46f), 0.09f), detail).Fill(Circle(new Vector2(0.51f, 0.46f), 0.09f), detail);
        }
        if (withPlus)
        {
            var c = new Vector2(0.76f, 0.74f);
            // The badge overlaps the hopper, whose corner reaches x = 0.68 while the badge starts
            // at 0.56. Erasing 0.24 before filling 0.2 keeps a clear rim of 0.04 between them. The
            // plus is cut out, not painted, so the background shows through it; its arms reach
            // 0.11 + 0.035 = 0.145 from the centre and stay inside the disc.
            p.Erase(Circle(c, 0.24f)).Fill(Circle(c, 0.2f), body)
             .Erase(Segment(c - new Vector2(0.11f, 0f), c + new Vector2(0.11f, 0f), 0.07f))
             .Erase(Segment(c - new Vector2(0f, 0.11f), c + new Vector2(0f, 0.11f), 0.07f));
        }
        return p;
    }

    /// <summary>
    /// A four-pointed sparkle: one thin triangle per direction, with its base across the centre. At
    /// size 0.15 a point reaches 0.15 out and its base is 0.042 to either side.
    /// </summary>
    static Func<Vector2, float> Star(Vector2 centre, float size)
    {
        Func<Vector2, float> a = Triangle(centre + new Vector2(0f, size), centre + new Vector2(-size * 0.28f, 0f), centre + new Vector2(size * 0.28f, 0f));
        Func<Vector2, float> b = Triangle(centre - new Vector2(0f, size), centre + new Vector2(-size * 0.28f, 0f), centre + new Vector2(size * 0.28f, 0f));
        Func<Vector2, float> c = Triangle(centre + new Vector2(size, 0f), centre + new Vector2(0f, -size * 0.28f), centre + new Vector2(0f, size * 0.28f));
        Func<Vector2, float> d = Triangle(centre - new Vector2(size, 0f), centre + new Vector2(0f, -size * 0.28f), centre + new Vector2(0f, size * 0.28f));
        // The smallest of the signed distances is the union of the shapes: a pixel inside one
        // triangle gets a negative value whatever the other three return.
        return p => MathF.Min(MathF.Min(a(p), b(p)), MathF.Min(c(p), d(p)));
    }

    /// <summary>
    /// Draws a chevron on a dark disc. Both strokes end at the same tip, so their round ends join
    /// without a notch; the colour's alpha also drives the disc's.
    /// </summary>
    static Sprite Arrow(Vector4 colour, string name)
    {
        // Direction factor: at 1 the tip lies at x = 0.7 and the open ends at x = 0.4, which
        // points right.
        const float s = 1f;
        Vector2 tip = new(0.5f + s * 0.2f, 0.5f);
        // The disc is black with alpha 0.45 × 1.6 × the arrow's own: 0.72 for the opaque arrow and
        // 0.216 for the one at 0.3, so the whole picture dims together. It is filled first to lie
        // under the strokes.
        var p = new IconPainter(IconSize)
            .Fill(Circle(new Vector2(0.5f), 0.47f), new Vector4(0f, 0f, 0f, 0.45f) * new Vector4(1f, 1f, 1f, colour.W * 1.6f))
            .Fill(Segment(new Vector2(0.5f - s * 0.1f, 0.22f), tip, 0.13f), colour)
            .Fill(Segment(new Vector2(0.5f - s * 0.1f, 0.78f), tip, 0.13f), colour);
        return Make(p, name);
    }

    /// <summary>
    /// Scales the three colour channels and keeps alpha; multiplying the whole vector would make
    /// the lip translucent as well.
    /// </summary>
    static Vector4 Shade(Vector4 c, float f) => new(c.X * f, c.Y * f, c.Z * f, c.W);

    /// <summary>
    /// Last step of each picture: bakes the painter into a texture and wraps it. The name goes on
    /// both texture and sprite. Painting on p afterwards does not reach the texture, which received
    /// its pixels as bytes.
    /// </summary>
    static Sprite Make(IconPainter p, string name)
    {
        Engine.Rendering.Texture2D tex = p.ToTexture(name);
        return new Sprite(tex) { Name = name };
    }
}
