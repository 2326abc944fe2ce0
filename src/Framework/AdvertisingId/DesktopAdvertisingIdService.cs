using Crumbleworks.Engine.Platform;
using Selvane.Consent;

namespace Selvane.AdvertisingId;

/// <summary>
/// The desktop stand-in: the tracking permission is the player's own setting, kept in the preferences
/// store, and there is no prompt. The identifier is made once, when the permission is first granted;
/// without the permission everyone gets the all-zero identifier.
/// </summary>
public sealed class DesktopAdvertisingIdService : AdvertisingIdServiceBase
{
    public const string IdentifierKey = "advertising_id";
    public const string TrackingPermissionKey = "advertising_id_tracking_permission";

    IPreferencesStore? preferences;
    bool isSupported = true;

    protected override void OnInitialize()
    {
        preferences = Core.Preferences ?? throw new InvalidOperationException("DesktopAdvertisingIdService needs the core's preferences store.");
        isSupported = Core.Config?.GetDeserializedPropertyTreeOrDefault<AdvertisingIdConfigNode>().isSupported ?? true;
        _ = GetAdvertisingIdInfoAsync();
    }

    /// <summary>The player allows or refuses tracking; the change is announced like a platform permission change.</summary>
    public void SetTrackingPermission(ConsentStatus status)
    {
        if (preferences is null) throw new InvalidOperationException("The service is not initialized.");
        if (!Enum.IsDefined(status)) throw new ArgumentOutOfRangeException(nameof(status));
        preferences.SetInt(TrackingPermissionKey, (int)status);
        _ = GetAdvertisingIdInfoAsync();
    }

    protected override void RequestInfo()
    {
        var prefs = preferences;
        if (prefs is null)
        {
            OnInfoReceived(new AdvertisingIdInfo(false, AdvertisingIdInfo.ZeroId, ConsentStatus.Unknown, "The service is not initialized."));
            return;
        }
        if (!isSupported)
        {
            OnInfoReceived(new AdvertisingIdInfo(false, AdvertisingIdInfo.ZeroId, ConsentStatus.Unknown, ""));
            return;
        }
        int stored = prefs.GetInt(TrackingPermissionKey, (int)ConsentStatus.Unknown);
        var status = Enum.IsDefined((ConsentStatus)stored) ? (ConsentStatus)stored : ConsentStatus.Unknown;
        string id = AdvertisingIdInfo.ZeroId;
        if (status == ConsentStatus.Granted)
        {
            id = prefs.GetString(IdentifierKey, "");
            if (!Guid.TryParse(id, out _))
            {
                id = Guid.NewGuid().ToString("D");
                prefs.SetString(IdentifierKey, id);
            }
        }
        OnInfoReceived(new AdvertisingIdInfo(true, id, status, ""));
    }
}
