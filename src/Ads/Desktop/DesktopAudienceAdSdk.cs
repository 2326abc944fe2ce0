namespace Crumbleworks.Ads.Desktop;

/// <summary>The social network's audience ad SDK on the desktop: it keeps the data-processing options it was given.</summary>
public static class DesktopAudienceAdSdk
{
    public static IReadOnlyList<string>? DataProcessingOptions { get; private set; }
    public static int Country { get; private set; }
    public static int State { get; private set; }

    public static void SetDataProcessingOptions(IReadOnlyList<string> options, int country, int state)
    {
        DataProcessingOptions = options ?? throw new ArgumentNullException(nameof(options));
        Country = country;
        State = state;
    }

    internal static void Reset()
    {
        DataProcessingOptions = null;
        Country = 0;
        State = 0;
    }
}
