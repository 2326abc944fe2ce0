using System.Globalization;
using System.Numerics;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.Text;
using Crumbleworks.Engine.UI;
using Raylib_cs;
using Color = Crumbleworks.Engine.Rendering.Color;
using Image = Crumbleworks.Engine.UI.Image;

namespace Crumbleworks.Engine.Raylib.Ui;

/// <summary>
/// Draws the UI model over the 3-D views: canvases by sorting order, graphics in hierarchy order, images
/// as textured triangles (fills included), labels glyph by glyph at the positions of their headless layout,
/// each glyph from the face of the fallback chain that has it. Textures come from the window's cache;
/// fonts are rasterised here, one atlas per face. Allocates nothing per frame once both are loaded.
/// </summary>
public sealed class UiRenderer : IOverlayRenderer, IDisposable
{
    readonly UiDrawList drawList = new();
    readonly UiMesh mesh = new();
    readonly GpuTextureCache textures;
    readonly UiFonts fonts = new();
    float screenHeight;

    /// <summary>Draws with the window's texture cache; makes <paramref name="fontLibrary"/> the labels' default font when none is set yet.</summary>
    public UiRenderer(GpuTextureCache textures, FontLibrary? fontLibrary = null)
    {
        ArgumentNullException.ThrowIfNull(textures);
        this.textures = textures;
        if (fontLibrary is not null) TextLabel.DefaultFont ??= new ChainFont(fontLibrary.Chain);
    }

    public void Draw(GameHost host, int screenWidth, int screenHeight)
    {
        drawList.Build(host);
        if (drawList.Count == 0) return;
        this.screenHeight = screenHeight;
        Rlgl.DrawRenderBatchActive();
        // UI triangles come in either winding once flipped to the window's y-down space.
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < drawList.Count; i++)
        {
            ref readonly UiDrawList.DrawItem item = ref drawList[i];
            if (item.Color.A <= 0f) continue;
            switch (item.Graphic)
            {
                case Image image:
                    DrawImage(image, item.Color);
                    break;
                case TextLabel label:
                    DrawLabel(label, item.Color);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawImage(Image image, Color color)
    {
        image.BuildMesh(mesh);
        if (mesh.IndexCount == 0) return;
        uint texture = image.Sprite is { } sprite ? textures.GetId(sprite.Texture) : Rlgl.GetTextureIdDefault();
        Matrix4x4 m = image.Transform.LocalToWorldMatrix;
        ReadOnlySpan<Vector2> positions = mesh.Positions;
        ReadOnlySpan<Vector2> uvs = mesh.Uvs;
        ReadOnlySpan<int> indices = mesh.Indices;
        // Everything goes out as quads (a triangle repeats its last corner): the batch keeps one mode, so a
        // texture set before Begin is not reset by a change of mode.
        Rlgl.CheckRenderBatchLimit(indices.Length / 3 * 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        SetColor(color);
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            Vertex(m, positions[indices[i]], uvs[indices[i]]);
            Vertex(m, positions[indices[i + 1]], uvs[indices[i + 1]]);
            Vertex(m, positions[indices[i + 2]], uvs[indices[i + 2]]);
            Vertex(m, positions[indices[i + 2]], uvs[indices[i + 2]]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void DrawLabel(TextLabel label, Color color)
    {
        TextLayout layout = label.Layout;
        ReadOnlySpan<LaidGlyph> glyphs = layout.Glyphs;
        if (glyphs.Length == 0) return;
        FontFallbackChain? chain = (label.EffectiveFont as ChainFont)?.Chain;
        IReadOnlyList<Sprite?> sprites = label.EffectiveSprites;
        Rect rect = label.RectTransform.Rect;
        Matrix4x4 m = label.Transform.LocalToWorldMatrix;
        // Layout positions run from the rectangle's top-left corner, y down.
        var origin = new Vector2(rect.XMin, rect.YMax);

        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly LaidGlyph g = ref glyphs[i];
            Color c = TextLabel.GlyphColor(g, color);
            if (c.A <= 0f) continue;
            if (g.IsSprite)
            {
                if ((uint)g.SpriteIndex >= (uint)sprites.Count || sprites[g.SpriteIndex] is not { } sprite) continue;
                Rect uv = sprite.UvRect;
                DrawQuad(m, origin, g.Box, textures.GetId(sprite.Texture), uv.XMin, uv.YMax, uv.XMax, uv.YMin, c);
                continue;
            }
            if (chain is null || !IsVisible(g.CodePoint) || (uint)g.Face >= (uint)chain.Faces.Count) continue;
            FontFace face = chain.Faces[g.Face];
            UiFonts.Atlas atlas = fonts.Get(face);
            if (!atlas.Valid || !atlas.Index.TryGetValue(g.CodePoint, out int index)) continue;
            DrawGlyph(m, origin, atlas, index, face.PixelHeight(g.Size) / atlas.BaseSize, g.X, g.Baseline, c);
            if (g.Bold) DrawGlyph(m, origin, atlas, index, face.PixelHeight(g.Size) / atlas.BaseSize, g.X + TextLabel.BoldOffset(g.Size), g.Baseline, c);
        }
    }

    unsafe void DrawGlyph(in Matrix4x4 m, Vector2 origin, UiFonts.Atlas atlas, int index, float scale, float x, float baseline, Color color)
    {
        Font font = atlas.Font;
        GlyphInfo info = font.Glyphs[index];
        Rectangle rec = font.Recs[index];
        float pad = font.GlyphPadding;
        var box = new Rect(
            x + (info.OffsetX - pad) * scale,
            baseline + (info.OffsetY - atlas.Ascent - pad) * scale,
            (rec.Width + 2f * pad) * scale,
            (rec.Height + 2f * pad) * scale);
        float tw = font.Texture.Width, th = font.Texture.Height;
        DrawQuad(m, origin, box, font.Texture.Id,
            (rec.X - pad) / tw, (rec.Y - pad) / th, (rec.X + rec.Width + pad) / tw, (rec.Y + rec.Height + pad) / th, color);
    }

    void Vertex(in Matrix4x4 m, Vector2 position, Vector2 uv)
    {
        Vector2 p = ToScreen(m, position);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// A textured quad for a box given y-down from <paramref name="origin"/> in the graphic's local units;
    /// (u0, v0) is the texture point at the box's top-left corner, (u1, v1) at its bottom-right.
    /// </summary>
    void DrawQuad(in Matrix4x4 m, Vector2 origin, Rect box, uint texture, float u0, float v0, float u1, float v1, Color color)
    {
        Vector2 tl = ToScreen(m, new Vector2(origin.X + box.XMin, origin.Y - box.YMin));
        Vector2 bl = ToScreen(m, new Vector2(origin.X + box.XMin, origin.Y - box.YMax));
        Vector2 br = ToScreen(m, new Vector2(origin.X + box.XMax, origin.Y - box.YMax));
        Vector2 tr = ToScreen(m, new Vector2(origin.X + box.XMax, origin.Y - box.YMin));
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        SetColor(color);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Local point to window pixels: through the UI's world space (screen pixels, y up), then flipped.</summary>
    Vector2 ToScreen(in Matrix4x4 m, Vector2 p) =>
        new(p.X * m.M11 + p.Y * m.M21 + m.M41, screenHeight - (p.X * m.M12 + p.Y * m.M22 + m.M42));

    static void SetColor(Color c) =>
        Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    static bool IsVisible(int cp) =>
        cp > 0x20 && CharUnicodeInfo.GetUnicodeCategory(cp) is not (UnicodeCategory.SpaceSeparator or UnicodeCategory.Control
            or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator);

    /// <summary>Releases the font atlases (the window owns the textures); call before the window closes.</summary>
    public void Dispose() => fonts.Dispose();
}
