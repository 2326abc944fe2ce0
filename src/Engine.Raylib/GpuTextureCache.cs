using Crumbleworks.Engine.Rendering;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Crumbleworks.Engine.Rendering.Texture2D;

namespace Crumbleworks.Engine.Raylib;

/// <summary>
/// GPU copies of <see cref="Texture2D"/>s, uploaded on first use and again whenever the texture's version
/// moves. Textures not drawn for a while are released. Our textures store the bottom row first, so a
/// 2-D draw that wants them upright passes a negative source height (as for render textures).
/// Main thread only, between window open and close.
/// </summary>
public sealed class GpuTextureCache : IDisposable
{
    sealed class Entry
    {
        public uint Id;
        public int Version = int.MinValue, Width, Height, Mipmaps, LastUsed;
    }

    readonly Dictionary<Texture2D, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<Texture2D> stale = new();
    int frame;

    /// <summary>Frames a texture may go unused before its GPU copy is released.</summary>
    public int KeepFrames { get; set; } = 600;

    /// <summary>The GPU texture for <paramref name="texture"/>, uploading it if needed.</summary>
    public RlTexture Get(Texture2D texture)
    {
        Entry e = Ensure(texture);
        return new RlTexture
        {
            Id = e.Id,
            Width = e.Width,
            Height = e.Height,
            Mipmaps = e.Mipmaps,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }

    public uint GetId(Texture2D texture) => Ensure(texture).Id;

    public int Count => entries.Count;

    unsafe Entry Ensure(Texture2D texture)
    {
        if (!entries.TryGetValue(texture, out Entry? e))
        {
            e = new Entry();
            entries.Add(texture, e);
        }
        e.LastUsed = frame;
        if (e.Version == texture.Version && e.Id != 0) return e;

        if (e.Id != 0 && (e.Width != texture.Width || e.Height != texture.Height))
        {
            Rlgl.UnloadTexture(e.Id);
            e.Id = 0;
        }
        fixed (byte* p = texture.RawData)
        {
            if (e.Id == 0) e.Id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            else Rlgl.UpdateTexture(e.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
        }
        e.Width = texture.Width;
        e.Height = texture.Height;
        e.Mipmaps = 1;

        bool smooth = texture.FilterMode == FilterMode.Bilinear;
        if (smooth)
        {
            // Mipmaps keep far-off scrolling textures from shimmering.
            int mips = 1;
            Rlgl.GenTextureMipmaps(e.Id, e.Width, e.Height, PixelFormat.UncompressedR8G8B8A8, &mips);
            e.Mipmaps = Math.Max(1, mips);
        }
        Rlgl.TextureParameters(e.Id, Rlgl.TEXTURE_MAG_FILTER, smooth ? Rlgl.TEXTURE_FILTER_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(e.Id, Rlgl.TEXTURE_MIN_FILTER,
            smooth ? (e.Mipmaps > 1 ? Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR) : Rlgl.TEXTURE_FILTER_NEAREST);
        int wrap = texture.WrapMode == TextureWrapMode.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
        Rlgl.TextureParameters(e.Id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(e.Id, Rlgl.TEXTURE_WRAP_T, wrap);
        e.Version = texture.Version;
        return e;
    }

    /// <summary>Called once a frame: releases textures unused for <see cref="KeepFrames"/> frames.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        stale.Clear();
        foreach (var (texture, e) in entries)
            if (frame - e.LastUsed > KeepFrames) stale.Add(texture);
        foreach (Texture2D t in stale)
        {
            if (entries.Remove(t, out Entry? e) && e.Id != 0) Rlgl.UnloadTexture(e.Id);
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (Entry e in entries.Values)
            if (e.Id != 0) Rlgl.UnloadTexture(e.Id);
        entries.Clear();
    }
}
