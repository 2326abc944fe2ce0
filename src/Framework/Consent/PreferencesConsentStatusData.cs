/*
 * Stores consent statuses as integers through the engine's preferences store, usable from
 * construction, so waiting completes at once. A missing or unrecognised value reads as Unknown.
 */
using Crumbleworks.Engine.Platform;

namespace Selvane.Consent;

/// <summary>One int per type in the preferences store, under "consent_status_" and the type's name.</summary>
public sealed class PreferencesConsentStatusData : IConsentStatusData
{
    public const string KeyPrefix = "consent_status_";

    readonly IPreferencesStore preferences;

    public PreferencesConsentStatusData()
        : this(Core.Preferences ?? throw new InvalidOperationException("PreferencesConsentStatusData needs the core's preferences store."))
    {
    }

    public PreferencesConsentStatusData(IPreferencesStore preferences)
    {
        this.preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
    }

    /// <summary>
    /// DataServiceConsentStatusData builds its keys here as well, so changing the format, or
    /// renaming a ConsentType member, orphans statuses already saved in either store.
    /// </summary>
    public static string KeyOf(ConsentType consentType) => KeyPrefix + consentType;

    public Task WaitForInitialization() => Task.CompletedTask;

    public ConsentStatus GetConsentStatus(ConsentType consentType)
    {
        int stored = preferences.GetInt(KeyOf(consentType), (int)ConsentStatus.Unknown);
        // A value this build does not know is no decision.
        return Enum.IsDefined((ConsentStatus)stored) ? (ConsentStatus)stored : ConsentStatus.Unknown;
    }

    public void SetConsentStatus(ConsentType consentType, ConsentStatus status) =>
        preferences.SetInt(KeyOf(consentType), (int)status);

    /// <summary>
    /// Nothing is flushed here; SetConsentStatus has already passed the value to the store.
    /// </summary>
    public Task<bool> SaveConsentStatuses() => Task.FromResult(true);
}
