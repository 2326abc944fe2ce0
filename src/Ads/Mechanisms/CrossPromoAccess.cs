using Selvane;
using Selvane.CrossPromo;

namespace Crumbleworks.Ads.Mechanisms;

/// <summary>The cross-promotion service, when the core has one.</summary>
internal static class CrossPromoAccess
{
    public static IAd? GetAd(AdUnit unit) => Core.GetService<ICrossPromoService>()?.GetAd(unit);
}
