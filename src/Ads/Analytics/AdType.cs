/*
 * Names the ad formats; AnalyticsTracker sends interstitial and rewarded as text.
 */
namespace Crumbleworks.Ads.Analytics;

#pragma warning disable IDE1006 // the lower-case names are the values sent as "ad_type"
public enum AdType
{
    interstitial = 0,
    rewarded = 1,
    banner = 2,
}
#pragma warning restore IDE1006
