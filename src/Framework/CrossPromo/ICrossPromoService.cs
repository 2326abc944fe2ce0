namespace Selvane.CrossPromo;

/// <summary>What the ad mechanisms need of the cross-promotion service.</summary>
[ServiceIdentifyingType]
public interface ICrossPromoService : ICoreServiceBase
{
    /// <summary>A ready ad of the unit, or null at once when none is available.</summary>
    IAd? GetAd(AdUnit unit);
}
