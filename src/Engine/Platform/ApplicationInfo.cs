using System.Globalization;
using System.Reflection;

namespace Crumbleworks.Engine.Platform;

/// <summary>
/// What the game knows about itself and the machine: paths, version, identifier, language, platform,
/// and the pause and quit notifications. One instance per running game, owned by the host.
/// Events are raised on the thread that calls <see cref="NotifyPause"/> or <see cref="Quit"/> (the main thread).
/// </summary>
public sealed class ApplicationInfo
{
    public const string DefaultIdentifier = "com.crumbleworks.game";
    public const string DefaultVersion = "1.0.0";
    public const string ResourcesFolderName = "resources";

    /// <param name="persistentDataPath">The data directory (see <see cref="DataDirectory.Resolve"/>).</param>
    /// <param name="resourcesPath">Shipped data; by default the <c>resources</c> folder next to the executable.</param>
    /// <param name="version">By default the entry assembly's informational version, else "1.0.0".</param>
    /// <param name="culture">By default the current UI culture.</param>
    public ApplicationInfo(
        string persistentDataPath,
        string? resourcesPath = null,
        string identifier = DefaultIdentifier,
        string? version = null,
        CultureInfo? culture = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(persistentDataPath);
        ArgumentException.ThrowIfNullOrWhiteSpace(identifier);
        PersistentDataPath = Path.GetFullPath(persistentDataPath);
        ResourcesPath = Path.GetFullPath(resourcesPath ?? Path.Combine(AppContext.BaseDirectory, ResourcesFolderName));
        Identifier = identifier;
        Version = version ?? EntryAssemblyVersion();
        SystemLanguage = LanguageOf(culture ?? CultureInfo.CurrentUICulture);
    }

    public string ProductName => "Crumbleworks";
    public string Identifier { get; }
    public string Version { get; }

    /// <summary>Saves and caches; writable.</summary>
    public string PersistentDataPath { get; }

    /// <summary>Downloaded files that may be thrown away; inside the data directory so one folder holds everything.</summary>
    public string TemporaryCachePath => Path.Combine(PersistentDataPath, "Cache");

    /// <summary>Shipped read-only data.</summary>
    public string ResourcesPath { get; }

    /// <summary>The folder of the executable.</summary>
    public string DataPath => AppContext.BaseDirectory;

    public SystemLanguage SystemLanguage { get; }
    public AppPlatform Platform { get; } = CurrentPlatform();
    public bool IsEditor => false;

    /// <summary>True without a window (the <c>--headless</c> run); set by the host.</summary>
    public bool IsBatchMode { get; set; }

#if DEBUG
    public bool IsDebugBuild => true;
#else
    public bool IsDebugBuild => false;
#endif

    public bool IsPaused { get; private set; }
    public bool IsQuitRequested { get; private set; }

    /// <summary>Raised with true when the game loses focus or is minimised, false when it comes back.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Raised once, on the first <see cref="Quit"/>; the host ends the run after the current frame.</summary>
    public event Action? QuitRequested;

    /// <summary>Called by the window host; repeats of the same state are not passed on.</summary>
    public void NotifyPause(bool paused)
    {
        if (paused == IsPaused)
            return;
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }

    public void Quit()
    {
        if (IsQuitRequested)
            return;
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    public static AppPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? AppPlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? AppPlatform.OSXPlayer
        : OperatingSystem.IsAndroid() ? AppPlatform.Android
        : OperatingSystem.IsIOS() ? AppPlatform.IPhonePlayer
        : AppPlatform.LinuxPlayer;

    /// <summary>Maps a culture to a language by its name, so it works without culture data installed.</summary>
    public static SystemLanguage LanguageOf(CultureInfo culture) => LanguageOf(culture.Name);

    public static SystemLanguage LanguageOf(string cultureName)
    {
        string[] parts = cultureName.ToLowerInvariant().Split('-', '_');
        return parts[0] switch
        {
            "af" => SystemLanguage.Afrikaans,
            "ar" => SystemLanguage.Arabic,
            "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian,
            "bg" => SystemLanguage.Bulgarian,
            "ca" => SystemLanguage.Catalan,
            "zh" => IsTraditionalChinese(parts) ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "et" => SystemLanguage.Estonian,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek,
            "he" or "iw" => SystemLanguage.Hebrew,
            "hi" => SystemLanguage.Hindi,
            "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic,
            "id" or "in" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }

    static bool IsTraditionalChinese(string[] parts)
    {
        for (int i = 1; i < parts.Length; i++)
        {
            if (parts[i] == "hans")
                return false;
            if (parts[i] is "hant" or "tw" or "hk" or "mo")
                return true;
        }
        return false;
    }

    static string EntryAssemblyVersion()
    {
        string? v = Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(v))
            return DefaultVersion;
        int plus = v.IndexOf('+'); // the build appends "+<source revision>"; players see the plain version
        return plus > 0 ? v[..plus] : v;
    }
}
