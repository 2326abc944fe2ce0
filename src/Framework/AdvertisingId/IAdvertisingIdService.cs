using Selvane.Consent;

namespace Selvane.AdvertisingId;

[ServiceIdentifyingType]
public interface IAdvertisingIdService : ICoreServiceBase
{
    /// <summary>Raised when a received info carries a status other than the cached one.</summary>
    event Action<ConsentStatus>? ConsentStatusChanged;

    /// <summary>A fetch already running is shared by later callers.</summary>
    Task<AdvertisingIdInfo> GetAdvertisingIdInfoAsync();

    /// <summary>The status of the last received info; Unknown before any.</summary>
    ConsentStatus GetCachedConsentStatus();
}
