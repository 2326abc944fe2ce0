using Crumbleworks.Engine.Diagnostics;
using Crumbleworks.Engine.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Crumbleworks.Engine.Raylib.Ui;

/// <summary>
/// One GPU font atlas per font face, holding every character the face has: an atlas built for only a
/// few characters is sized too tight and silently drops glyphs.
/// </summary>
internal sealed class UiFonts : IDisposable
{
    /// <summary>A face rasterised for the window, with its own code point to glyph lookup.</summary>
    internal sealed class Atlas
    {
        public Font Font;
        public readonly Dictionary<int, int> Index = new();
        public int BaseSize;

        /// <summary>The face's ascent in atlas pixels: glyph offsets are measured from the top of it.</summary>
        public float Ascent;

        public bool Valid;
    }

    const uint CollectionTag = 0x74746366; // 'ttcf'
    const uint CffTag = 0x4F54544F;        // 'OTTO'

    readonly Dictionary<FontFace, Atlas> atlases = new(ReferenceEqualityComparer.Instance);

    /// <summary>Atlas pixel height for faces with many glyphs; smaller keeps a Chinese atlas within bounds.</summary>
    public int LargeFaceSize { get; init; } = 48;

    public int BaseSize { get; init; } = 64;

    public Atlas Get(FontFace face)
    {
        if (!atlases.TryGetValue(face, out Atlas? atlas))
        {
            atlas = Load(face);
            atlases[face] = atlas;
        }
        return atlas;
    }

    unsafe Atlas Load(FontFace face)
    {
        var atlas = new Atlas();
        ReadOnlySpan<byte> data = face.Data.Span;
        uint tag = data.Length >= 4 ? (uint)(data[0] << 24 | data[1] << 16 | data[2] << 8 | data[3]) : 0;
        if (tag == CollectionTag)
        {
            // The window library answers a collection with its built-in font, without a word.
            EngineLog.Error($"Font '{face}' is a collection; the UI draws only single TrueType or OpenType faces.");
            return atlas;
        }

        var codePoints = new List<int>();
        for (int cp = 0x20; cp <= 0x2FFFF; cp++)
        {
            if (cp is >= 0xD800 and <= 0xDFFF) continue;
            if (face.HasGlyph(cp)) codePoints.Add(cp);
        }
        if (codePoints.Count == 0)
        {
            EngineLog.Error($"Font '{face}' maps no characters.");
            return atlas;
        }
        atlas.BaseSize = codePoints.Count > 4000 ? LargeFaceSize : BaseSize;
        int[] cps = codePoints.ToArray();
        byte[] bytes = data.ToArray();
        // A few tall glyphs (stacked Arabic marks) make the rasteriser warn once each; they still pack.
        // The window logs warnings and above, so that is the level put back.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        try { atlas.Font = RL.LoadFontFromMemory(tag == CffTag ? ".otf" : ".ttf", bytes, atlas.BaseSize, cps, cps.Length); }
        finally { RL.SetTraceLogLevel(TraceLogLevel.Warning); }
        if (!RL.IsFontValid(atlas.Font) || atlas.Font.Texture.Id == RL.GetFontDefault().Texture.Id || atlas.Font.GlyphCount == 0)
        {
            EngineLog.Error($"Font '{face}' could not be loaded for drawing.");
            return atlas;
        }
        int unpacked = 0;
        for (int i = 0; i < atlas.Font.GlyphCount; i++)
        {
            atlas.Index[atlas.Font.Glyphs[i].Value] = i;
            // A glyph that found no room in the atlas keeps its bitmap but gets an empty rectangle.
            GlyphInfo glyph = atlas.Font.Glyphs[i];
            Rectangle rec = atlas.Font.Recs[i];
            if (rec.Width <= 0 && rec.Height <= 0 && glyph.Image.Width > 0 && glyph.Image.Height > 0) unpacked++;
        }
        if (atlas.Font.GlyphCount != cps.Length || unpacked > 0)
            EngineLog.Warning($"Font '{face}': {atlas.Font.GlyphCount - unpacked} of {cps.Length} glyphs are drawable.");
        int height = face.AscenderUnits - face.DescenderUnits;
        // Rounded down as the rasteriser does when it measures glyph offsets from the ascent.
        atlas.Ascent = height > 0 ? MathF.Floor(face.AscenderUnits * (float)atlas.BaseSize / height) : atlas.BaseSize;
        Texture2D tex = atlas.Font.Texture;
        RL.GenTextureMipmaps(ref tex);
        atlas.Font.Texture = tex;
        RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        atlas.Valid = true;
        return atlas;
    }

    public void Dispose()
    {
        foreach (var (_, atlas) in atlases)
            if (atlas.Valid) RL.UnloadFont(atlas.Font);
        atlases.Clear();
    }
}
