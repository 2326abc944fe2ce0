/*
 * Gives the consent service one place to read and write statuses: reads of the advertising
 * identifier go to its service's cached status, reads of other types to a store created by type
 * name through reflection. Either source may be absent; its reads then give Unknown, and a save
 * without a store gives false. The constructor subscribes to the advertising-identifier service
 * and passes its changes on, so Detach must be called before the controller is dropped.
 */
using Selvane.AdvertisingId;
using Selvane.Logging;
using Selvane.Utilities;

namespace Selvane.Consent;

/// <summary>
/// The status store behind the consent service, except for the advertising identifier, whose status is
/// the advertising-identifier service's.
/// </summary>
public sealed class ConsentStatusController
{
    readonly IConsentStatusData? store;
    readonly IAdvertisingIdService? advertisingIdService;

    public ConsentStatusController(string storeTypeName) : this(CreateStore(storeTypeName), Core.GetService<IAdvertisingIdService>()) { }

    public ConsentStatusController(IConsentStatusData? store, IAdvertisingIdService? advertisingIdService)
    {
        this.store = store;
        this.advertisingIdService = advertisingIdService;
        if (advertisingIdService is not null) advertisingIdService.ConsentStatusChanged += OnAdvertisingIdStatusChanged;
    }

    /// <summary>Raised only for advertising-identifier changes reported by that service.</summary>
    public event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

    public IConsentStatusData? Store => store;

    /// <summary>
    /// Without a store there is nothing to wait for, so callers continue at once.
    /// </summary>
    public Task WaitForInitialization() => store?.WaitForInitialization() ?? Task.CompletedTask;

    public ConsentStatus GetConsentStatus(ConsentType consentType)
    {
        if (consentType == ConsentType.AdvertisingIdentifier)
            return advertisingIdService?.GetCachedConsentStatus() ?? ConsentStatus.Unknown;
        return store?.GetConsentStatus(consentType) ?? ConsentStatus.Unknown;
    }

    public void SetConsentStatus(ConsentType consentType, ConsentStatus status) => store?.SetConsentStatus(consentType, status);

    public Task<bool> SaveConsentStatuses() => store?.SaveConsentStatuses() ?? Task.FromResult(false);

    public void Detach()
    {
        if (advertisingIdService is not null) advertisingIdService.ConsentStatusChanged -= OnAdvertisingIdStatusChanged;
    }

    void OnAdvertisingIdStatusChanged(ConsentStatus status) => ConsentStatusChanged?.Invoke(ConsentType.AdvertisingIdentifier, status);

    static IConsentStatusData? CreateStore(string typeName)
    {
        var type = ReflectionUtility.FindType(typeName);
        // A missing parameterless constructor is not checked here; it makes CreateInstance throw
        // and ends in the catch below, with the same null store.
        if (type is null || !typeof(IConsentStatusData).IsAssignableFrom(type) || type.IsAbstract)
        {
            Log.ErrorFormat("{0} consent status data type '{1}' not found. Check '{2}'.", "ConsentStatusController", typeName, ConsentConfigNode.DefaultNodeName);
            return null;
        }
        try
        {
            return (IConsentStatusData?)Activator.CreateInstance(type);
        }
        catch (Exception e)
        {
            // An exception thrown inside the constructor arrives wrapped in a
            // TargetInvocationException, so the inner message gives the real cause.
            Log.ErrorFormat("{0} could not create '{1}': {2}", "ConsentStatusController", typeName, (e.InnerException ?? e).Message);
            return null;
        }
    }
}
