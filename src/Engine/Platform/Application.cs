namespace Crumbleworks.Engine;

/// <summary>Static access to the current host's application info and platform services.</summary>
public static class Application
{
    static GameHost Host => GameHost.RequireCurrent();

    public static string PersistentDataPath => Host.Application.PersistentDataPath;
    public static string TemporaryCachePath => Host.Application.TemporaryCachePath;
    public static string ResourcesPath => Host.Application.ResourcesPath;
    public static string Version => Host.Application.Version;
    public static string Identifier => Host.Application.Identifier;
    public static string ProductName => Host.Application.ProductName;
    public static Platform.SystemLanguage SystemLanguage => Host.Application.SystemLanguage;
    public static Platform.AppPlatform Platform => Host.Application.Platform;
    public static bool IsEditor => Host.Application.IsEditor;
    public static bool IsBatchMode => Host.Application.IsBatchMode;
    public static bool IsPlaying => GameHost.Current is not null;

    public static int TargetFrameRate
    {
        get => Host.Time.TargetFrameRate;
        set => Host.Time.TargetFrameRate = value;
    }

    /// <summary>Opens a web or store link with the system's opener; anything else is refused and logged.</summary>
    public static bool OpenURL(string url) => Host.UrlOpener.Open(url);

    public static void Quit() => Host.Application.Quit();
}
