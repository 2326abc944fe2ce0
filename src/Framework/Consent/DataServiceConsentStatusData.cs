/*
 * Keeps consent statuses as numbers in one container of the data service and signals readiness
 * through a task. The constructor picks the container and either completes that task or leaves it
 * to the container's event; reads and writes look the container up again on every call. Keys come
 * from PreferencesConsentStatusData.KeyOf, so both stores name a type alike.
 */
using Selvane.Data;
using Selvane.Logging;

namespace Selvane.Consent;

/// <summary>One number property per type in the data service's default local container.</summary>
public sealed class DataServiceConsentStatusData : IConsentStatusData
{
    readonly IDataService? dataService;
    readonly string containerKey = "";
    /// <summary>
    /// Completes on a failed set-up too, so a caller awaiting WaitForInitialization is not left
    /// hanging when there is no service or no key.
    /// </summary>
    readonly TaskCompletionSource ready = new();

    /// <summary>Finds the data service in the core; without one, reads give Unknown and writes are skipped.</summary>
    public DataServiceConsentStatusData() : this(Core.GetService<IDataService>(), allowMissing: true) { }

    public DataServiceConsentStatusData(IDataService dataService) : this(dataService, allowMissing: false) { }

    DataServiceConsentStatusData(IDataService? dataService, bool allowMissing)
    {
        if (dataService is null && !allowMissing)
            throw new InvalidOperationException("DataServiceConsentStatusData requires Data module that is not installed. Either install Data module or change '$consentStatusDataTypeName' in '$ConsentConfigNode'.");
        this.dataService = dataService;
        if (dataService is null)
        {
            Log.ErrorFormat("{0} not found. Make sure Data module is installed when using '{1}'.", "IDataService", "DataServiceConsentStatusData");
            ready.TrySetResult();
            return;
        }
        containerKey = dataService.DefaultLocalContainerKey ?? "";
        if (containerKey.Length == 0)
        {
            Log.ErrorFormat("{0} requires '{1}' to be set. Setting/Getting status of consents will not work.", "DataServiceConsentStatusData", "DefaultLocalContainerKey");
            ready.TrySetResult();
            return;
        }
        if (dataService.IsContainerInitialized(containerKey)) ready.TrySetResult();
        else dataService.ContainerInitialized += OnContainerInitialized;
    }

    void OnContainerInitialized(string key)
    {
        // The event can name other containers; the first match ends the subscription before
        // waiters are released.
        if (key != containerKey) return;
        dataService!.ContainerInitialized -= OnContainerInitialized;
        ready.TrySetResult();
    }

    /// <summary>
    /// Null until the container is initialized, which turns early reads into Unknown and early
    /// writes into no-ops.
    /// </summary>
    IDataContainer? Container =>
        dataService is not null && containerKey.Length > 0 && dataService.IsContainerInitialized(containerKey) ? dataService.GetContainer(containerKey) : null;

    public Task WaitForInitialization() => ready.Task;

    public ConsentStatus GetConsentStatus(ConsentType consentType)
    {
        var container = Container;
        if (container is null) return ConsentStatus.Unknown;
        double stored = container.GetNumber(PreferencesConsentStatusData.KeyOf(consentType), 0);
        int value = (int)stored;
        // The cast drops a fraction, so 1.5 becomes 1, differs from the stored number and gives
        // Unknown, as does a whole number with no ConsentStatus member.
        return value == stored && Enum.IsDefined((ConsentStatus)value) ? (ConsentStatus)value : ConsentStatus.Unknown;
    }

    public void SetConsentStatus(ConsentType consentType, ConsentStatus status) =>
        Container?.SetNumber(PreferencesConsentStatusData.KeyOf(consentType), (int)status);

    public Task<bool> SaveConsentStatuses() =>
        dataService is not null && containerKey.Length > 0 ? dataService.SaveContainerAsync(containerKey) : Task.FromResult(false);
}
