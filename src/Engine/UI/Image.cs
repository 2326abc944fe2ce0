using System.Numerics;
using Crumbleworks.Engine.Tweening;

namespace Crumbleworks.Engine.UI;

/// <summary>A sprite (or a plain colour when it has none) over its rectangle, whole, nine-sliced or partly filled.</summary>
public sealed class Image : Graphic, IFillTweenable
{
    float fillAmount = 1f;
    int fillOrigin;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Part shown by a filled image, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Where the fill starts; see <see cref="UI.FillMethod"/> for the values.</summary>
    public int FillOrigin
    {
        get => fillOrigin;
        set => fillOrigin = Math.Clamp(value, 0, 3);
    }

    /// <summary>Radial fills turn clockwise from the origin unless this is false.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Fits the sprite inside the rectangle keeping its proportions.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Local units per sprite pixel for nine-slice borders.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        RectTransform rt = RectTransform;
        Vector2 size = Sprite.Size;
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
    }

    /// <summary>Fills <paramref name="mesh"/> with this image's triangles for the rectangle of the last layout pass.</summary>
    public void BuildMesh(UiMesh mesh) => BuildMesh(mesh, RectTransform.LastRect);

    internal void BuildMesh(UiMesh mesh, Rect rect)
    {
        mesh.Clear();
        Rect uv = Sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        if (PreserveAspect && Sprite is not null) rect = FitAspect(rect, Sprite.Size);
        switch (Type)
        {
            case ImageType.Sliced when Sprite is not null && Sprite.Border != Vector4.Zero:
                BuildSliced(mesh, rect, Sprite);
                break;
            case ImageType.Filled:
                BuildFilled(mesh, rect, uv);
                break;
            default:
                mesh.AddQuad(rect, uv);
                break;
        }
    }

    static Rect FitAspect(Rect r, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float aspect = size.X / size.Y;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    void BuildSliced(UiMesh mesh, Rect r, Sprite sprite)
    {
        Vector4 b = sprite.Border; // left, bottom, right, top in pixels
        float scale = PixelsPerUnitMultiplier;
        float left = b.X * scale, bottom = b.Y * scale, right = b.Z * scale, top = b.W * scale;
        // Borders wider than the rectangle shrink together so the corners meet.
        if (left + right > r.Width && left + right > 0) { float k = r.Width / (left + right); left *= k; right *= k; }
        if (bottom + top > r.Height && bottom + top > 0) { float k = r.Height / (bottom + top); bottom *= k; top *= k; }

        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + left, r.XMax - right, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + bottom, r.YMax - top, r.YMax };
        Rect px = sprite.Rect;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        Span<float> us = stackalloc float[] { px.XMin / tw, (px.XMin + b.X) / tw, (px.XMax - b.Z) / tw, px.XMax / tw };
        Span<float> vs = stackalloc float[] { px.YMin / th, (px.YMin + b.Y) / th, (px.YMax - b.W) / th, px.YMax / th };
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                var local = new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
                var tex = new Rect(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]);
                mesh.AddQuad(local, tex);
            }
        }
    }

    void BuildFilled(UiMesh mesh, Rect r, Rect uv)
    {
        float f = fillAmount;
        if (f <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * f, uw = uv.Width * f;
                if (fillOrigin == 1) mesh.AddQuad(new Rect(r.XMax - w, r.Y, w, r.Height), new Rect(uv.XMax - uw, uv.Y, uw, uv.Height));
                else mesh.AddQuad(new Rect(r.X, r.Y, w, r.Height), new Rect(uv.X, uv.Y, uw, uv.Height));
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * f, vh = uv.Height * f;
                if (fillOrigin == 1) mesh.AddQuad(new Rect(r.X, r.YMax - h, r.Width, h), new Rect(uv.X, uv.YMax - vh, uv.Width, vh));
                else mesh.AddQuad(new Rect(r.X, r.Y, r.Width, h), new Rect(uv.X, uv.Y, uv.Width, vh));
                break;
            }
            default:
                BuildRadial(mesh, r, uv, f);
                break;
        }
    }

    /// <summary>
    /// A fan from the centre. Angles are taken in the unit square, so an eighth of the fill always reaches
    /// a corner whatever the rectangle's proportions.
    /// </summary>
    void BuildRadial(UiMesh mesh, Rect r, Rect uv, float f)
    {
        // Origin direction: bottom, right, top, left (angles in radians, counter-clockwise from +x).
        float start = fillOrigin switch { 1 => 0f, 2 => MathF.PI * 0.5f, 3 => MathF.PI, _ => -MathF.PI * 0.5f };
        float sign = FillClockwise ? -1f : 1f;
        float sweep = f * MathF.Tau;

        int centre = mesh.AddVertex(r.Center, uv.Center);
        int previous = AddRim(mesh, r, uv, start);
        // Step through every corner the sweep passes (corners sit at odd multiples of 45 degrees).
        float quarter = MathF.PI * 0.5f;
        float firstCorner = MathF.PI * 0.25f;
        float offset = sign > 0 ? Mod(start - firstCorner, quarter) : Mod(firstCorner - start, quarter);
        float next = quarter - offset;
        if (next < 1e-5f) next += quarter;
        for (float done = next; done < sweep - 1e-5f; done += quarter)
        {
            int v = AddRim(mesh, r, uv, start + sign * done);
            AddFanTriangle(mesh, centre, previous, v, sign);
            previous = v;
        }
        int last = AddRim(mesh, r, uv, start + sign * sweep);
        AddFanTriangle(mesh, centre, previous, last, sign);
    }

    static float Mod(float a, float m) => a - m * MathF.Floor(a / m);

    static void AddFanTriangle(UiMesh mesh, int centre, int a, int b, float sign)
    {
        // Keep one winding for every triangle whichever way the fill turns.
        if (sign > 0) mesh.AddTriangle(centre, a, b);
        else mesh.AddTriangle(centre, b, a);
    }

    static int AddRim(UiMesh mesh, Rect r, Rect uv, float angle)
    {
        float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
        float t = 1f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        float nx = Math.Clamp(dx * t, -1f, 1f), ny = Math.Clamp(dy * t, -1f, 1f); // on the unit square's edge
        var pos = new Vector2(r.Center.X + nx * r.Width * 0.5f, r.Center.Y + ny * r.Height * 0.5f);
        var tex = new Vector2(uv.Center.X + nx * uv.Width * 0.5f, uv.Center.Y + ny * uv.Height * 0.5f);
        return mesh.AddVertex(pos, tex);
    }
}
