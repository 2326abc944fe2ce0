/*
 * Names the two places a banner can take.
 */
namespace Crumbleworks.Ads.Desktop;

public enum BannerPosition
{
    /// <summary>
    /// Zero, so an unassigned field reads as Bottom.
    /// </summary>
    Bottom = 0,
    Top = 1,
}
