/*
 * Tells ICrossPromoService.GetAd which kind of ad to look for.
 */
namespace Selvane.CrossPromo;

public enum AdUnit
{
    EmbeddedSquare = 0,
    Banner = 1,
    Interstitial = 2,
    Rewarded = 3,
}
