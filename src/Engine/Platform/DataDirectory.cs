namespace Crumbleworks.Engine.Platform;

/// <summary>Where the game keeps its saves and caches.</summary>
public static class DataDirectory
{
    public const string FolderName = "Crumbleworks";

    /// <summary>
    /// The per-user data folder (Linux <c>$XDG_DATA_HOME/Crumbleworks</c>, else
    /// <c>~/.local/share/Crumbleworks</c>; Windows <c>%APPDATA%\Crumbleworks</c>; macOS
    /// <c>~/Library/Application Support/Crumbleworks</c>), or <paramref name="overridePath"/> made
    /// absolute when one is given. The folder is not created here.
    /// </summary>
    public static string Resolve(string? overridePath) =>
        Resolve(overridePath, CurrentOs(), Environment.GetEnvironmentVariable);

    internal enum Os { Linux, Windows, MacOS }

    internal static Os CurrentOs() =>
        OperatingSystem.IsWindows() ? Os.Windows : OperatingSystem.IsMacOS() ? Os.MacOS : Os.Linux;

    internal static string Resolve(string? overridePath, Os os, Func<string, string?> env)
    {
        if (!string.IsNullOrWhiteSpace(overridePath))
            return Path.GetFullPath(overridePath);
        switch (os)
        {
            case Os.Windows:
                string? appData = env("APPDATA");
                if (string.IsNullOrEmpty(appData))
                    appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
                return Path.Combine(appData, FolderName);
            case Os.MacOS:
                return Path.Combine(Home(env), "Library", "Application Support", FolderName);
            default:
                // Relative values are invalid by the XDG rules and ignored.
                string? xdg = env("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
                    return Path.Combine(xdg, FolderName);
                return Path.Combine(Home(env), ".local", "share", FolderName);
        }
    }

    static string Home(Func<string, string?> env)
    {
        string? home = env("HOME");
        return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }
}
