using System.Diagnostics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Platform;
using Crumbleworks.Game.Data;
using Crumbleworks.Game.Scenes;

namespace Crumbleworks.App;

/// <summary>Builds the game host and runs it headless or in a window.</summary>
public static class AppRunner
{
    const double HeadlessFrameSeconds = 1.0 / 60.0;

    public static int Run(AppOptions options)
    {
        if (!options.Headless)
        {
            Console.WriteLine("The window is not available in this build yet; running headless.");
        }
        return RunHeadless(options);
    }

    /// <summary>The game's scenes, or the showcase when asked for; false when the designer tables are unusable.</summary>
    static bool RegisterScenes(GameHost host, AppOptions options)
    {
        if (options.Showcase)
        {
            ShowcaseScene.Register(host);
            return true;
        }
        try
        {
            GameScenes.Register(host, GameTables.Load(host.Resources));
            return true;
        }
        catch (DesignerDataException e)
        {
            Console.Error.WriteLine($"crumbleworks: {e.Message}");
            return false;
        }
    }

    static int RunHeadless(AppOptions options)
    {
        // A fixed simulated step keeps headless runs deterministic and independent of the machine's speed.
        var clock = new ManualClock();
        string dataDir = DataDirectory.Resolve(options.DataDir);
        using var prefs = new FilePreferencesStore(dataDir);
        using var host = new GameHost(clock, prefs, new ApplicationInfo(dataDir) { IsBatchMode = true });
        if (!RegisterScenes(host, options)) return 1;
        host.Scenes.LoadScene(0);

        var wall = Stopwatch.StartNew();
        int frames = 0;
        int limit = options.Frames ?? int.MaxValue;
        while (frames < limit)
        {
            clock.Advance(HeadlessFrameSeconds);
            host.RunFrame();
            frames++;
            if (options.Frames is null) Thread.Sleep(TimeSpan.FromSeconds(HeadlessFrameSeconds));
        }
        wall.Stop();
        Console.WriteLine($"frames={frames} simulated={frames * HeadlessFrameSeconds:0.00}s wall={wall.Elapsed.TotalSeconds:0.000}s");
        return 0;
    }
}
