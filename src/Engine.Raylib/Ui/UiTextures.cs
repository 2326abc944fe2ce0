/*
 * Maps each CPU texture to a GPU texture and the pixel version it was made from. Get returns the
 * stored id while versions match, rewrites the same GPU texture when they differ, and uploads on
 * first request. Dispose unloads them, so it has to run while the graphics context still exists.
 */
using Crumbleworks.Engine.Diagnostics;
using Raylib_cs;
using CpuTexture = Crumbleworks.Engine.UI.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;
using RL = Raylib_cs.Raylib;

namespace Crumbleworks.Engine.Raylib.Ui;

/// <summary>GPU copies of the UI's CPU textures, uploaded on first use and refreshed when their pixels change.</summary>
internal sealed class UiTextures : IDisposable
{
    readonly Dictionary<CpuTexture, (GpuTexture Gpu, int Version)> uploaded = new(ReferenceEqualityComparer.Instance);

    public unsafe uint Get(CpuTexture texture)
    {
        if (uploaded.TryGetValue(texture, out var entry))
        {
            if (entry.Version == texture.Version) return entry.Gpu.Id;
            GpuTexture gpu0 = entry.Gpu;
            fixed (byte* data = texture.Pixels) RL.UpdateTexture(gpu0, data);
            // UpdateTexture writes only the base level; without this the smaller levels would
            // still show the old pixels.
            RL.GenTextureMipmaps(ref gpu0);
            uploaded[texture] = (gpu0, texture.Version);
            return gpu0.Id;
        }
        GpuTexture gpu;
        fixed (byte* data = texture.Pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = RL.LoadTextureFromImage(image);
        }
        if (gpu.Id == 0) EngineLog.Warning($"Texture '{texture.Name}' could not be uploaded.");
        else
        {
            RL.GenTextureMipmaps(ref gpu);
            RL.SetTextureFilter(gpu, TextureFilter.Trilinear);
        }
        // A failed upload is stored too, as id 0, so asking again at the same version neither
        // retries nor repeats the warning.
        uploaded[texture] = (gpu, texture.Version);
        return gpu.Id;
    }

    public void Dispose()
    {
        foreach (var (_, entry) in uploaded)
            if (entry.Gpu.Id != 0) RL.UnloadTexture(entry.Gpu);
        uploaded.Clear();
    }
}
