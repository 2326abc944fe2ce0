/*
 * Turns the command line into an AppOptions object, or into one error message when something is
 * unknown, incomplete or contradictory. TryParse walks through the arguments once, and options
 * with a value fetch it through TryValue, which moves the shared index along. Rules that concern
 * several options are checked after the walk, so the order of the arguments does not matter.
 * AppRunner reads the result to choose between window and headless, the scene to start and the
 * length of the run.
 */
using System.Globalization;

namespace Crumbleworks.App;

/// <summary>The parsed command line.</summary>
public sealed class AppOptions
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means no frame limit; a parsed value is at least 1. When Minutes is given too,
    /// AppRunner's FrameLimit uses Frames and ignores Minutes.
    /// </summary>
    public int? Frames { get; private set; }
    /// <summary>
    /// Null leaves the choice to AppRunner: a new temporary folder for a demo, otherwise whatever
    /// DataDirectory resolves.
    /// </summary>
    public string? DataDir { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public bool FpsReport { get; private set; }
    public string? BenchScene { get; private set; }
    public bool ShowHelp { get; private set; }
    public bool Showcase { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>
    /// Above 0 and at most 100000. FrameLimit turns it into frames at 60 a second, so 1.5 minutes
    /// become 5400 frames.
    /// </summary>
    public double? Minutes { get; private set; }
    public string? DemoScene { get; private set; }
    public string? Demo { get; private set; }

    /// <summary>Factory states that <c>--demo</c> sets up before the window opens.</summary>
    public static readonly IReadOnlyList<string> Demos = ["loading", "building"];

    /// <summary>Developer shortcut: coins to fly to the counter once the first level is on screen.</summary>
    public int? DevCoins { get; private set; }

    /// <summary>Developer shortcut: the desktop ads answer at once, the tap interstitial is paced by 3 s, and a rewarded test button shows.</summary>
    public bool DevAds { get; private set; }

    /// <summary>Scenes that <c>--bench-scene</c> accepts.</summary>
    public static readonly IReadOnlyList<string> BenchScenes = ["boxes"];

    /// <summary>Scenes that <c>--scene</c> accepts.</summary>
    public static readonly IReadOnlyList<string> DemoScenes = ["hall"];

    /// <summary>
    /// Written by hand, so an option or scene name added to the parser must be added here too. The
    /// indentation of the closing quotes is cut from each line.
    /// </summary>
    public const string HelpText =
        """
        Usage: crumbleworks [options]

          --headless          run without a window
          --frames N          run N frames, print one line with the frames run and the wall time, exit
          --screenshot PATH   write the last frame drawn to PATH as a PNG (with --frames N: frame N);
                              needs the window
          --fps-report        print the frames per second at the end
          --bench-scene NAME  start a benchmark scene instead of the game: boxes (1500 boxes, 30 labels)
          --scene NAME        start a demo scene instead of the game: hall (machines of different levels at work)
          --showcase          run the engine showcase scene instead of the game
          --data-dir DIR      keep saves and caches in DIR instead of the per-user data folder
          --autoplay          play from the current save by pressing the buttons: sell, merge, buy, upgrade
                              the income; stops when the first hall is complete and the next one open, or
                              at the --frames or --minutes limit, and prints one line with the time played
          --minutes N         stop after N simulated minutes (headless) or N minutes (window)
          --dev-coins N       developer shortcut: fly N coins to the counter once the level shows
          --dev-ads           developer shortcut: interstitials paced by 3 s and taps that may bring the
                              interstitial countdown from the start
          --demo NAME         play the factory from a prepared state, on a fixed 60 steps a second:
                              loading (a busy hall, trucks filling) or building (its building half built)
          --help              show this text
        """;

    /// <summary>
    /// Stops at the first problem and returns false with its message; options then holds only what
    /// was read before it, so use it only after true. If an option is repeated, the last value
    /// wins.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out AppOptions options, out string error)
    {
        options = new AppOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--help":
                case "-h":
                    options.ShowHelp = true;
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--dev-ads":
                    options.DevAds = true;
                    break;
                case "--showcase":
                    options.Showcase = true;
                    break;
                case "--frames":
                    // TryValue moves i on to the value, so the loop continues with the argument
                    // after it. The other options with a value work the same way.
                    if (!TryValue(args, ref i, arg, out string frames, out error)) return false;
                    // NumberStyles.None allows digits only, so "-5", "+5", "1,000" and " 5" fail
                    // to parse, as does 3000000000, which is too large for an int. Zero parses and
                    // is caught by the second test.
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                    {
                        error = $"--frames needs a positive whole number, not '{frames}'";
                        return false;
                    }
                    options.Frames = n;
                    break;
                case "--dev-coins":
                    if (!TryValue(args, ref i, arg, out string amount, out error)) return false;
                    // The same rule as for --frames: digits only, above zero and within the range
                    // of an int.
                    if (!int.TryParse(amount, NumberStyles.None, CultureInfo.InvariantCulture, out int c) || c <= 0)
                    {
                        error = $"--dev-coins needs a positive whole number, not '{amount}'";
                        return false;
                    }
                    options.DevCoins = c;
                    break;
                case "--data-dir":
                    if (!TryValue(args, ref i, arg, out string dir, out error)) return false;
                    options.DataDir = dir;
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, arg, out string shot, out error)) return false;
                    options.ScreenshotPath = shot;
                    break;
                case "--autoplay":
                    options.Autoplay = true;
                    break;
                case "--minutes":
                    if (!TryValue(args, ref i, arg, out string minutes, out error)) return false;
                    // A decimal point is allowed, but no sign or exponent: "1.5" passes, "-1" and
                    // "1e3" do not. Writing !(m > 0) also refuses NaN, which m <= 0 would let
                    // through. The upper bound gives 360000000 frames at 60 a second, which still
                    // fits an int.
                    if (!double.TryParse(minutes, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double m) || !(m > 0) || m > 100000)
                    {
                        error = $"--minutes needs a positive number, not '{minutes}'";
                        return false;
                    }
                    options.Minutes = m;
                    break;
                case "--demo":
                    if (!TryValue(args, ref i, arg, out string state, out error)) return false;
                    // Names must match exactly, including case, so "Loading" is refused. The
                    // message is built from the same list and stays right when a name is added.
                    if (!Demos.Contains(state))
                    {
                        error = $"--demo knows {string.Join(", ", Demos)}, not '{state}'";
                        return false;
                    }
                    options.Demo = state;
                    break;
                case "--fps-report":
                    options.FpsReport = true;
                    break;
                case "--bench-scene":
                    if (!TryValue(args, ref i, arg, out string scene, out error)) return false;
                    if (!BenchScenes.Contains(scene))
                    {
                        error = $"--bench-scene knows {string.Join(", ", BenchScenes)}, not '{scene}'";
                        return false;
                    }
                    options.BenchScene = scene;
                    break;
                case "--scene":
                    if (!TryValue(args, ref i, arg, out string demo, out error)) return false;
                    if (!DemoScenes.Contains(demo))
                    {
                        error = $"--scene knows {string.Join(", ", DemoScenes)}, not '{demo}'";
                        return false;
                    }
                    options.DemoScene = demo;
                    break;
                default:
                    // Any argument that is neither an option nor the value of one ends up here
                    // too, such as a lone "hall".
                    error = $"unknown option '{arg}'";
                    return false;
            }
        }
        // Checked after the loop, so --autoplay --showcase and --showcase --autoplay get the same
        // answer.
        if (options.Autoplay && (options.Showcase || options.BenchScene is not null || options.DemoScene is not null || options.Demo is not null))
        {
            error = "--autoplay plays the game from its save; leave out --showcase, --scene, --demo and --bench-scene";
            return false;
        }
        // A headless run draws nothing, so there would be no frame to save.
        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = "--screenshot needs the window; leave out --headless";
            return false;
        }
        return true;
    }

    static bool TryValue(IReadOnlyList<string> args, ref int i, string name, out string value, out string error)
    {
        // A following argument that begins with two hyphens counts as a missing value: "--frames
        // --headless" reports that --frames needs a value. One hyphen is accepted here, so
        // "--frames -5" gets as far as the number check and fails there.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = $"{name} needs a value";
            return false;
        }
        // Raises i before reading, so i ends on the value and the loop's own step goes past it. On
        // failure i stays where it was.
        value = args[++i];
        error = "";
        return true;
    }
}
