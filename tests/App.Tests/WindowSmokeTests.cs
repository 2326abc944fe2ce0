/*
 * Runs the game with a window, without a display and headless, and checks exit codes, printed
 * reports and screenshot pixels. The window test compares with no stored image: it loads the same
 * showcase scene in process, projects known points through its camera and tests the colour of the
 * screenshot there. Colours are averaged over small squares, so a single odd pixel does not decide
 * the result.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.App.Tests;

public class WindowSmokeTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    [WindowFact]
    public void The_game_opens_a_window_draws_the_showcase_and_writes_a_screenshot()
    {
        using var temp = new TempDirectory();
        using VirtualScreen screen = VirtualScreen.Start();
        string shot = Path.Combine(temp.Path, "frame.png");
        var env = new Dictionary<string, string?>();
        if (screen.Display.Length > 0) env["DISPLAY"] = screen.Display;

        AppProcess.Result run = AppProcess.Run(["--showcase", "--frames", "30", "--screenshot", shot, "--data-dir", temp.Path], env, Timeout);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        Assert.Contains("frames=30", run.Output);
        Texture2D image = Texture2D.Decode(File.ReadAllBytes(shot));
        Assert.Equal((540, 960), (image.Width, image.Height));

        // Packs red, green and blue into one integer and leaves alpha out, so a frame of one flat
        // colour counts as 1.
        var distinct = new HashSet<int>();
        ReadOnlySpan<byte> px = image.RawData;
        for (int i = 0; i < px.Length; i += 4) distinct.Add(px[i] | (px[i + 1] << 8) | (px[i + 2] << 16));
        Assert.True(distinct.Count >= 500, $"only {distinct.Count} colours: the frame looks blank");

        // Where the scene puts the sky, the belt, the bin and the crate, as the same camera sees them.
        var (belt, bin) = ProjectShowcase(image.Width, image.Height);
        // Rows count from the bottom: at height 960 the square is centred on row 950 and spans 942
        // to 958, just inside the top edge.
        Color sky = Average(image, image.Width / 2, image.Height - 10, 8);
        Assert.True(sky.B > sky.R + 0.1f, $"the top of the frame is not sky: {sky}");

        // The crate covers at most one of the three belt points.
        int beltSeen = 0;
        var seen = new List<Color>();
        foreach (Vector2 p in belt)
        {
            Color c = Average(image, (int)p.X, (int)p.Y, 4);
            seen.Add(c);
            // Dark and nearly grey: (0.3, 0.3, 0.35) counts, while light grey fails on brightness
            // and the orange crate on the gap between blue and red.
            if (c.Grayscale < 0.55f && MathF.Abs(c.B - c.R) < 0.15f && MathF.Abs(c.G - c.R) < 0.15f) beltSeen++;
        }
        Assert.True(beltSeen >= 2, $"no dark belt where the belt should be: {string.Join(", ", seen)}");

        Color binColour = Average(image, (int)bin.X, (int)bin.Y, 3);
        // Ratios rather than fixed levels, so the lighting may change: (0.2, 0.4, 0.2) passes,
        // (0.4, 0.45, 0.4) does not.
        Assert.True(binColour.G > 1.3f * binColour.R && binColour.G > 1.2f * binColour.B, $"no green bin where the bin should be: {binColour}");

        // Counts over the whole frame in bytes: (200, 120, 40) is taken, (200, 160, 40) is not, as
        // red must lead green by more than 50. The 300 needed are under 0.1 % of 540 by 960
        // pixels.
        int orange = 0;
        for (int i = 0; i < px.Length; i += 4)
            if (px[i] > 140 && px[i + 1] is > 50 and < 170 && px[i + 2] < 80 && px[i] > px[i + 1] + 50) orange++;
        Assert.True(orange >= 300, $"only {orange} crate-coloured pixels: the crate is missing");
    }

    /// <summary>Screen points along the belt and on the bin's front face (below the dust), from the showcase scene's own camera.</summary>
    static (Vector2[] Belt, Vector2 Bin) ProjectShowcase(int width, int height)
    {
        // The host takes the screenshot's size, because the projected points are in pixels and
        // would miss their targets at another size.
        using var host = new GameHost(new ManualClock()) { ScreenWidth = width, ScreenHeight = height };
        ShowcaseScene.Register(host);
        host.Scenes.LoadScene(0);
        Camera camera = Camera.Main ?? throw new InvalidOperationException("The showcase has no main camera.");
        var belt = new Vector2[3];
        for (int i = 0; i < 3; i++)
        {
            // The three points lie at 0.45, 0.68 and 0.91 of the belt's length, spread out so that
            // the crate cannot hide two.
            Vector3 s = camera.WorldToScreenPoint(new Vector3(-0.4f, ShowcaseScene.BeltTop, ShowcaseScene.BeltStart + ShowcaseScene.BeltLength * (0.45f + 0.23f * i)));
            belt[i] = new Vector2(s.X, s.Y);
        }
        Transform binBox = GameObject.Find("Bin")!.Transform;
        // Half the Z scale leads from the box's centre to its front face.
        Vector3 bin = camera.WorldToScreenPoint(binBox.Position - new Vector3(0f, 0.1f, binBox.LocalScale.Z * 0.5f));
        return (belt, new Vector2(bin.X, bin.Y));
    }

    static Color Average(Texture2D image, int cx, int cy, int radius)
    {
        var sum = new Color(0f, 0f, 0f, 0f);
        int n = 0;
        for (int y = cy - radius; y <= cy + radius; y++)
            for (int x = cx - radius; x <= cx + radius; x++)
            {
                // A negative coordinate turns into a huge unsigned one, so one comparison per axis
                // covers both edges.
                if ((uint)x >= (uint)image.Width || (uint)y >= (uint)image.Height) continue;
                sum += image.GetPixel(x, y);
                n++;
            }
        // Divides by the pixels actually read, so a square cut by the border is not darkened; one
        // wholly outside gives zeros instead of a division by zero.
        return n == 0 ? sum : sum / n;
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_suggests_headless()
    {
        // On other systems the test returns early and counts as passed, not skipped.
        if (!OperatingSystem.IsLinux()) return;
        using var temp = new TempDirectory();
        // Null removes the inherited variables, so the test also holds on a machine that has a
        // screen.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        AppProcess.Result run = AppProcess.Run(["--frames", "1", "--data-dir", temp.Path], env, Timeout);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("--headless", run.Error);
        Assert.Contains("DISPLAY", run.Error);
    }

    [Fact]
    public void Headless_runs_report_frames_and_refuse_a_screenshot()
    {
        using var temp = new TempDirectory();
        var env = new Dictionary<string, string?>();
        AppProcess.Result run = AppProcess.Run(["--headless", "--frames", "5", "--fps-report", "--data-dir", temp.Path], env, Timeout);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("frames=5", run.Output);
        Assert.Contains("fps=", run.Output);

        AppProcess.Result refused = AppProcess.Run(["--headless", "--screenshot", Path.Combine(temp.Path, "x.png")], env, Timeout);
        // A refused combination of options exits with 2, unlike the 1 for a missing display.
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("--screenshot needs the window", refused.Error);
    }
}
