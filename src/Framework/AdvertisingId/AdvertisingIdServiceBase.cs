using Selvane.Consent;

namespace Selvane.AdvertisingId;

/// <summary>
/// The platform-independent half of the advertising-identifier service: one shared fetch at a time, and
/// a cached info that changes (and is announced) only when the permission changes.
/// </summary>
public abstract class AdvertisingIdServiceBase : CoreService, IAdvertisingIdService
{
    TaskCompletionSource<AdvertisingIdInfo>? pending;
    AdvertisingIdInfo? cached;

    public event Action<ConsentStatus>? ConsentStatusChanged;

    public ConsentStatus GetCachedConsentStatus() => cached?.ConsentStatus ?? ConsentStatus.Unknown;

    public Task<AdvertisingIdInfo> GetAdvertisingIdInfoAsync()
    {
        if (pending is { } running) return running.Task;
        var started = new TaskCompletionSource<AdvertisingIdInfo>();
        pending = started;
        try
        {
            RequestInfo();
        }
        catch (Exception e)
        {
            OnInfoReceived(new AdvertisingIdInfo(false, AdvertisingIdInfo.ZeroId, ConsentStatus.Unknown, e.Message));
        }
        return started.Task;
    }

    /// <summary>Asks the platform; the answer comes back through <see cref="OnInfoReceived"/>, now or later, on the main thread.</summary>
    protected abstract void RequestInfo();

    protected void OnInfoReceived(AdvertisingIdInfo info)
    {
        var waiting = pending;
        pending = null;
        bool changed = cached is null || cached.Value.ConsentStatus != info.ConsentStatus;
        if (changed) cached = info;
        waiting?.TrySetResult(info);
        if (changed) ConsentStatusChanged?.Invoke(info.ConsentStatus);
    }

    protected override void OnDeinitialize()
    {
        pending?.TrySetResult(new AdvertisingIdInfo(false, AdvertisingIdInfo.ZeroId, ConsentStatus.Unknown, "The service was stopped."));
        pending = null;
    }
}
