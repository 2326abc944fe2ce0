using System.Diagnostics;
using Crumbleworks.Engine.Diagnostics;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.Rendering.Imaging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Texture2D = Crumbleworks.Engine.Rendering.Texture2D;

namespace Crumbleworks.Engine.Raylib;

/// <summary>
/// The game window. Each frame: mouse → pointer events, typed characters → key feed, keep the host's
/// screen size current, run the host's frame (its Draw phase draws the 3-D views, then the overlays in
/// the order they were added), then present. One window per process, used from the thread that opened it.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    readonly List<IOverlayRenderer> overlays = new();
    readonly HashSet<IOverlayRenderer> failedOverlays = new();
    readonly PointerFeed pointer = new();
    readonly KeyboardFeed keyboard = new();
    readonly GpuMeshCache meshes = new();
    readonly SceneRenderer scene;
    GameHost? host;
    int targetFps = int.MinValue;
    string? pendingScreenshot;
    string? screenshotError;
    bool open;

    RaylibWindow(WindowSettings settings)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(settings.Resizable ? ConfigFlags.ResizableWindow : 0);
        RL.InitWindow(settings.Width, settings.Height, settings.Title);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("The window could not be created (no usable display or OpenGL 3.3 driver).");
        open = true;
        RL.SetWindowMinSize(180, 320);
        RL.SetExitKey(KeyboardKey.Null);
        Textures = new GpuTextureCache();
        scene = new SceneRenderer(meshes, Textures);
    }

    /// <summary>Opens the window, or explains why it cannot (checked before the window library is touched).</summary>
    public static bool TryOpen(WindowSettings settings, out RaylibWindow? window, out string error)
    {
        window = null;
        if (!DisplayCheck.HasDisplay(out error)) return false;
        try
        {
            window = new RaylibWindow(settings);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            error = e.Message;
            if (RL.IsWindowReady()) RL.CloseWindow();
            return false;
        }
    }

    /// <summary>GPU copies of textures; overlays use it for their images.</summary>
    public GpuTextureCache Textures { get; }

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();

    /// <summary>Draw calls and instances of the last frame's 3-D views.</summary>
    public (int Batches, int Instances) LastFrameStats => (scene.LastBatches, scene.LastInstances);

    /// <summary>Overlays draw after the 3-D views, in the order they were added.</summary>
    public void AddOverlay(IOverlayRenderer overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        if (!overlays.Contains(overlay)) overlays.Add(overlay);
    }

    public bool RemoveOverlay(IOverlayRenderer overlay) => overlays.Remove(overlay);

    /// <summary>Writes the next presented frame to <paramref name="path"/> as a PNG.</summary>
    public void RequestScreenshot(string path) => pendingScreenshot = path;

    /// <summary>
    /// Runs frames until the window is closed or <paramref name="frameLimit"/> frames have run. With
    /// <paramref name="screenshotPath"/>, the last frame drawn is written there as a PNG.
    /// </summary>
    public WindowRunResult Run(GameHost gameHost, int? frameLimit = null, string? screenshotPath = null)
    {
        ObjectDisposedException.ThrowIf(!open, this);
        host = gameHost;
        Action? previousDraw = gameHost.Draw;
        gameHost.Draw = previousDraw is null ? DrawViews : previousDraw + DrawViews;
        screenshotError = null;
        int frames = 0;
        var clock = new Stopwatch();
        try
        {
            while (frameLimit is null || frames < frameLimit)
            {
                bool closing = RL.WindowShouldClose();
                // On close, one more frame is drawn only when it has to be captured.
                if (closing && (screenshotPath is null || frameLimit is not null)) break;
                bool last = closing || frames + 1 == frameLimit;
                if (last && screenshotPath is not null) pendingScreenshot = screenshotPath;
                Frame(gameHost);
                frames++;
                if (frames == 1) clock.Start();
                if (closing) break;
            }
        }
        finally
        {
            gameHost.Draw = previousDraw;
            host = null;
        }
        clock.Stop();
        double seconds = clock.Elapsed.TotalSeconds;
        double fps = frames > 1 && seconds > 0 ? (frames - 1) / seconds : 0;
        return new WindowRunResult(frames, seconds, fps, screenshotError);
    }

    void Frame(GameHost gameHost)
    {
        int fps = gameHost.Time.TargetFrameRate;
        if (fps != targetFps)
        {
            targetFps = fps;
            RL.SetTargetFPS(Math.Max(0, fps));
        }
        gameHost.ScreenWidth = Math.Max(1, RL.GetScreenWidth());
        gameHost.ScreenHeight = Math.Max(1, RL.GetScreenHeight());
        pointer.Poll(gameHost.Input, gameHost.ScreenHeight);
        keyboard.Poll(gameHost.Keys);

        RL.BeginDrawing();
        gameHost.RunFrame();
        if (pendingScreenshot is not null)
        {
            string path = pendingScreenshot;
            pendingScreenshot = null;
            Capture(path);
        }
        RL.EndDrawing();
        meshes.EndFrame();
        Textures.EndFrame();
    }

    void DrawViews()
    {
        GameHost? h = host;
        if (h is null) return;
        scene.Draw(RenderWorld.For(h), h.ScreenWidth, h.ScreenHeight);
        for (int i = 0; i < overlays.Count; i++)
        {
            IOverlayRenderer overlay = overlays[i];
            try
            {
                overlay.Draw(h, h.ScreenWidth, h.ScreenHeight);
            }
            catch (Exception e)
            {
                // Reported once per overlay: a failing overlay must not flood the log every frame.
                if (failedOverlays.Add(overlay)) EngineLog.Error($"Overlay {overlay.GetType().Name} failed while drawing: {e}");
            }
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Reads the frame back and writes it with our PNG encoder.</summary>
    unsafe void Capture(string path)
    {
        try
        {
            Rlgl.DrawRenderBatchActive();
            Image image = RL.LoadImageFromScreen();
            try
            {
                int w = image.Width, h = image.Height;
                var tex = new Texture2D(w, h);
                var src = new ReadOnlySpan<byte>(image.Data, w * h * 4);
                Span<byte> dst = tex.RawData;
                // The read-back image runs top row first; textures run bottom row first.
                for (int y = 0; y < h; y++)
                    src.Slice(y * w * 4, w * 4).CopyTo(dst.Slice((h - 1 - y) * w * 4, w * 4));
                for (int i = 3; i < dst.Length; i += 4) dst[i] = 255;
                byte[] png = PngEncoder.Encode(tex, System.IO.Compression.CompressionLevel.Fastest);
                string full = Path.GetFullPath(path);
                string? dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                string temp = full + ".tmp";
                File.WriteAllBytes(temp, png);
                File.Move(temp, full, overwrite: true);
            }
            finally
            {
                RL.UnloadImage(image);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            screenshotError = $"Could not write the screenshot '{path}': {e.Message}";
            EngineLog.Error(screenshotError);
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        scene.Dispose();
        meshes.Dispose();
        Textures.Dispose();
        RL.CloseWindow();
    }
}
