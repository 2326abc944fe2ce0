using System.Globalization;

namespace Crumbleworks.App;

/// <summary>The parsed command line.</summary>
public sealed class AppOptions
{
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? DataDir { get; private set; }
    public bool ShowHelp { get; private set; }
    public bool Showcase { get; private set; }

    public const string HelpText =
        """
        Usage: crumbleworks [options]

          --headless         run without a window
          --frames N         run N frames, print one line with the frames run and the wall time, exit
          --data-dir DIR     keep saves and caches in DIR instead of the per-user data folder
          --showcase         run the engine showcase scene instead of the game
          --help             show this text
        """;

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
                case "--showcase":
                    options.Showcase = true;
                    break;
                case "--frames":
                    if (!TryValue(args, ref i, arg, out string frames, out error)) return false;
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                    {
                        error = $"--frames needs a positive whole number, not '{frames}'";
                        return false;
                    }
                    options.Frames = n;
                    break;
                case "--data-dir":
                    if (!TryValue(args, ref i, arg, out string dir, out error)) return false;
                    options.DataDir = dir;
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return false;
            }
        }
        return true;
    }

    static bool TryValue(IReadOnlyList<string> args, ref int i, string name, out string value, out string error)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = $"{name} needs a value";
            return false;
        }
        value = args[++i];
        error = "";
        return true;
    }
}
