/*
 * Checks the application facts the engine hands to games: language, paths, identity, platform, and
 * the pause and quit notifications. Each test builds its own ApplicationInfo around a relative
 * data path and overrides through optional arguments just what it examines, so the remaining
 * values show the defaults. The notification tests subscribe first and then call the notifying
 * methods, because they count what a subscriber receives.
 */
using System.Globalization;
using Crumbleworks.Engine.Platform;

namespace Crumbleworks.Engine.Tests.Platform;

public sealed class ApplicationInfoTests
{
    /// <summary>
    /// Chinese is split by script or region: CN and Hans give simplified, TW, HK and Hant give
    /// traditional, and a bare zh counts as simplified. In zh-Hans-HK the script wins over the
    /// region. An underscore works as a separator, and iw is the older code for Hebrew.
    /// </summary>
    [Theory]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("en", SystemLanguage.English)]
    [InlineData("ru-RU", SystemLanguage.Russian)]
    [InlineData("ar-SA", SystemLanguage.Arabic)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK", SystemLanguage.ChineseTraditional)]
    [InlineData("de-AT", SystemLanguage.German)]
    [InlineData("fr-CA", SystemLanguage.French)]
    [InlineData("es-419", SystemLanguage.Spanish)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("it-IT", SystemLanguage.Italian)]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("ko-KR", SystemLanguage.Korean)]
    [InlineData("tr-TR", SystemLanguage.Turkish)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("iw", SystemLanguage.Hebrew)]
    [InlineData("", SystemLanguage.Unknown)] // the invariant culture
    [InlineData("tlh", SystemLanguage.Unknown)]
    public void Culture_names_map_to_languages(string culture, SystemLanguage expected)
    {
        Assert.Equal(expected, ApplicationInfo.LanguageOf(culture));
    }

    [Fact]
    public void The_language_comes_from_the_given_culture()
    {
        // Passing the culture keeps the result independent of the machine that runs the test.
        var info = new ApplicationInfo("data", culture: CultureInfo.InvariantCulture);
        Assert.Equal(SystemLanguage.Unknown, info.SystemLanguage);
    }

    [Fact]
    public void Paths_are_absolute_and_resources_sit_next_to_the_executable()
    {
        var info = new ApplicationInfo("data");

        Assert.Equal(Path.GetFullPath("data"), info.PersistentDataPath);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "resources"), info.ResourcesPath);
        // The cache path must begin with the data path, so overriding the data directory moves the
        // cache along with it.
        Assert.StartsWith(info.PersistentDataPath, info.TemporaryCachePath);
        Assert.Equal(Path.GetFullPath("other"), new ApplicationInfo("data", resourcesPath: "other").ResourcesPath);
    }

    [Fact]
    public void Identity_defaults()
    {
        var info = new ApplicationInfo("data");

        Assert.Equal("Crumbleworks", info.ProductName);
        Assert.Equal("com.crumbleworks.game", info.Identifier);
        Assert.False(string.IsNullOrWhiteSpace(info.Version));
        // In .NET a plus sign introduces build metadata in an informational version, such as a
        // commit hash; the reported version must not carry it.
        Assert.DoesNotContain("+", info.Version);
        Assert.False(info.IsEditor);
        Assert.Equal("2.3.4", new ApplicationInfo("data", version: "2.3.4").Version);
        Assert.Equal("com.example.x", new ApplicationInfo("data", identifier: "com.example.x").Identifier);
    }

    [Fact]
    public void The_platform_is_the_running_desktop()
    {
        // Anything that is neither Windows nor macOS is expected to report Linux.
        var expected = OperatingSystem.IsWindows() ? AppPlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? AppPlatform.OSXPlayer
            : AppPlatform.LinuxPlayer;
        Assert.Equal(expected, new ApplicationInfo("data").Platform);
    }

    [Fact]
    public void Pause_notifications_pass_only_changes()
    {
        var info = new ApplicationInfo("data");
        var seen = new List<bool>();
        info.PauseChanged += seen.Add;

        info.NotifyPause(false); // already running
        info.NotifyPause(true);
        info.NotifyPause(true);
        info.NotifyPause(false);

        // Four calls give two events: the first false matches the initial state, and the second
        // true repeats the first.
        Assert.Equal([true, false], seen);
        Assert.False(info.IsPaused);
    }

    [Fact]
    public void Quit_is_announced_once()
    {
        var info = new ApplicationInfo("data");
        int quits = 0;
        info.QuitRequested += () => quits++;

        info.Quit();
        info.Quit();

        // The second call raises no event, yet the request stays set.
        Assert.Equal(1, quits);
        Assert.True(info.IsQuitRequested);
    }
}
