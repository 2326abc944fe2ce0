using System.Diagnostics;
using System.Globalization;
using Crumbleworks.Ads.Desktop;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Platform;
using Crumbleworks.Engine.Raylib;
using Crumbleworks.Engine.Raylib.Ui;
using Crumbleworks.Game.Data;
using Crumbleworks.Game.Dev;
using Crumbleworks.Game.Production;
using Crumbleworks.Game.Scenes;
using Crumbleworks.Game.UI;
using Selvane;
using Selvane.Modules;
using Selvane.PrivacyPolicy;

namespace Crumbleworks.App;

/// <summary>Builds the game host and runs it headless or in a window.</summary>
public static class AppRunner
{
    const double HeadlessFrameSeconds = 1.0 / 60.0;

    public static int Run(AppOptions options)
    {
        if (options.Headless) return RunHeadless(options);
        if (!DisplayCheck.HasDisplay(out string reason))
        {
            Console.Error.WriteLine($"crumbleworks: {reason} Run with --headless to play without a window.");
            return 1;
        }
        return RunWindowed(options);
    }

    /// <summary>A host whose saves live in the data directory; the caller disposes both.</summary>
    static GameHost CreateHost(AppOptions options, IClock clock, out FilePreferencesStore prefs)
    {
        // A demo plays from its own save and never touches the player's.
        string dataDir = options.Demo is not null && options.DataDir is null
            ? Path.Combine(Path.GetTempPath(), "crumbleworks-demo-" + Guid.NewGuid().ToString("N"))
            : DataDirectory.Resolve(options.DataDir);
        prefs = new FilePreferencesStore(dataDir);
        return new GameHost(clock, prefs, new ApplicationInfo(dataDir) { IsBatchMode = options.Headless });
    }

    static int RunWindowed(AppOptions options)
    {
        // A demo runs on a fixed step, so the state it prepares and what the window shows are repeatable.
        var demoClock = options.Demo is null ? null : new ManualClock();
        using var host = CreateHost(options, demoClock ?? (IClock)new SystemClock(), out FilePreferencesStore prefs);
        using var store = prefs;
        if (!RaylibWindow.TryOpen(new WindowSettings(), out RaylibWindow? window, out string error))
        {
            Console.Error.WriteLine($"crumbleworks: {error} Run with --headless to play without a window.");
            return 1;
        }
        using (window)
        {
            host.ScreenWidth = window!.Width;
            host.ScreenHeight = window.Height;
            if (!RegisterScenes(host, options)) return 1;
            if (options.BenchScene == "boxes") window.AddOverlay(new BenchLabelsOverlay(30));
            using var ui = new UiRenderer(window.Textures, LabelFonts.UseShipped(host));
            window.AddOverlay(ui);
            if (demoClock is not null) FactoryDemo.Seed(host);
            StartGame(host, options);
            if (demoClock is not null && !FactoryDemo.Prepare(host, demoClock, options.Demo!)) return 1;
            Autoplayer? autoplayer = StartAutoplay(host, options);

            WindowRunResult result = window.Run(host, FrameLimit(options, WindowFramesPerSecond), options.ScreenshotPath);
            if (autoplayer is not null) Console.WriteLine(autoplayer.Summary());
            StopGame(options);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frames={result.Frames} wall={result.Seconds:0.000}s window={window.Width}x{window.Height}"));
            if (options.FpsReport)
            {
                var (batches, instances) = window.LastFrameStats;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"fps={result.FramesPerSecond:0.0} (frames after the first, drawn with {batches} draw calls for {instances} instances)"));
            }
            if (result.ScreenshotError is not null)
            {
                Console.Error.WriteLine($"crumbleworks: {result.ScreenshotError}");
                return 1;
            }
        }
        return 0;
    }

    // Demos play a prepared factory without the services, so no first-start popup covers them.
    static bool RunsTheGame(AppOptions options) => options.BenchScene is null && !options.Showcase && options.DemoScene is null && options.Demo is null;

    /// <summary>
    /// Starts the framework (its services, and the privacy popup on a first start) before the start scene
    /// loads, then loads it. The showcase, demo and benchmark scenes run without the framework.
    /// </summary>
    static void StartGame(GameHost host, AppOptions options)
    {
        if (RunsTheGame(options))
        {
            if (options.DevAds) PrepareDeveloperAds(host);
            PrivacyPolicyPopupPlatform.Drawer ??= new PrivacyPolicyPopupDrawer();
            FrameworkStartup.Run(host);
        }
        host.Scenes.LoadScene(0);
        if (options.DevAds && RunsTheGame(options)) new GameObject("DeveloperAds").AddComponent<DeveloperAds>();
        if (options.DevCoins is int coins && EngineObject.FindObjectOfType<DeveloperCoins>() is { } dev) dev.grantAfterStart = coins;
    }

    /// <summary>
    /// The developer ads shortcut: a local remote-configuration override (only when the data folder has none)
    /// that paces the tap interstitial by 3 s instead of a minute.
    /// </summary>
    static void PrepareDeveloperAds(GameHost host)
    {
        string overrideFile = Path.Combine(host.Application.PersistentDataPath, "remote_config.json");
        if (File.Exists(overrideFile)) return;
        Directory.CreateDirectory(host.Application.PersistentDataPath);
        File.WriteAllText(overrideFile, "{\"InterstitialDelay\":\"3\"}");
    }

    /// <summary>Lets the framework's services finish (their last saves) before the host goes.</summary>
    static void StopGame(AppOptions options)
    {
        if (RunsTheGame(options)) Core.ShutDown();
    }

    /// <summary>The game's scenes, or the scene asked for instead; false when the designer tables are unusable.</summary>
    static bool RegisterScenes(GameHost host, AppOptions options)
    {
        if (options.BenchScene == "boxes")
        {
            BoxesBenchScene.Register(host);
            return true;
        }
        if (options.Showcase)
        {
            ShowcaseScene.Register(host);
            return true;
        }
        try
        {
            if (options.DemoScene == "hall") HallDemoScene.Register(host);
            else GameScenes.Register(host, GameTables.Load(host.Resources));
            return true;
        }
        catch (DesignerDataException e)
        {
            Console.Error.WriteLine($"crumbleworks: {e.Message}");
            return false;
        }
    }

    const double WindowFramesPerSecond = 60.0;

    /// <summary>Simulated minutes an autoplay without a limit may take before it gives up.</summary>
    const double AutoplayDefaultMinutes = 60.0;

    /// <summary>--frames, or --minutes at the given frame rate; null for neither.</summary>
    static int? FrameLimit(AppOptions options, double framesPerSecond) =>
        options.Frames ?? (options.Minutes is { } m ? (int)Math.Min(int.MaxValue, Math.Ceiling(m * 60.0 * framesPerSecond)) : null);

    /// <summary>Starts the level when no fader does, and the autoplayer when asked for.</summary>
    static Autoplayer? StartAutoplay(GameHost host, AppOptions options)
    {
        if (options.Showcase || options.BenchScene is not null || options.DemoScene is not null) return null;
        // A demo has started the level itself.
        if (options.Demo is null) LevelStart.WithoutFader();
        if (!options.Autoplay) return null;
        var autoplayer = new Autoplayer(host);
        host.FrameEnded += autoplayer.AfterFrame;
        return autoplayer;
    }

    static int RunHeadless(AppOptions options)
    {
        // A fixed simulated step keeps headless runs deterministic and independent of the machine's speed.
        var clock = new ManualClock();
        using var host = CreateHost(options, clock, out FilePreferencesStore prefs);
        using var store = prefs;
        LabelFonts.UseShipped(host);
        if (!RegisterScenes(host, options)) return 1;
        StartGame(host, options);
        Autoplayer? autoplayer = StartAutoplay(host, options);

        var wall = Stopwatch.StartNew();
        int frames = 0;
        int? given = FrameLimit(options, 1.0 / HeadlessFrameSeconds);
        int limit = given ?? (autoplayer is not null ? (int)(AutoplayDefaultMinutes * 60 / HeadlessFrameSeconds) : int.MaxValue);
        // A run with a limit goes as fast as it can; an open-ended one keeps to real time.
        bool paced = given is null && autoplayer is null;
        while (frames < limit)
        {
            clock.Advance(HeadlessFrameSeconds);
            host.RunFrame();
            frames++;
            if (autoplayer is { IsDone: true }) break;
            if (paced) Thread.Sleep(TimeSpan.FromSeconds(HeadlessFrameSeconds));
        }
        wall.Stop();
        if (autoplayer is not null) Console.WriteLine(autoplayer.Summary());
        StopGame(options);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames={frames} simulated={frames * HeadlessFrameSeconds:0.00}s wall={wall.Elapsed.TotalSeconds:0.000}s"));
        if (options.FpsReport)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fps={frames / Math.Max(wall.Elapsed.TotalSeconds, 1e-9):0.0} (headless, no drawing)"));
        return 0;
    }
}
