namespace Crumbleworks.Game.Ads;

/// <summary>Whole-number remote tunables with their defaults; tests replace <see cref="Lookup"/>.</summary>
public static class RemoteValues
{
    static readonly Func<string, int?> fromAds = key => AddsManager.GetValueForKey(key, out int value) ? value : null;

    /// <summary>The remote whole number of a key, or null when missing or not a whole number.</summary>
    public static Func<string, int?> Lookup { get; set; } = fromAds;

    public static void ResetLookup() => Lookup = fromAds;

    public static int GetInt(string key, int fallback) => Lookup(key) ?? fallback;

    public static int GoldShredderWorkTime =>
        GetInt(AdsRemoteConfigNames.GoldShredderWorkTime, AdRemoteDefaultValues.DefaultGoldShredderWorkTime);
}
