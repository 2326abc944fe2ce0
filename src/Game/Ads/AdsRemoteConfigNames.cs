namespace Crumbleworks.Game.Ads;

/// <summary>Keys of the game's remote tunables, read through <see cref="AddsManager.GetValueForKey"/>.</summary>
public static class AdsRemoteConfigNames
{
    /// <summary>Seconds a golden machine works.</summary>
    public const string GoldShredderWorkTime = "GoldShredderWorkTime";
}
