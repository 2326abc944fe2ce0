/*
 * Drives the attribution SDK and turns its answer into analytics properties and a stored ad
 * source. Initialize sets up and starts the SDK, then races its conversion answer against a
 * time-out coroutine; whichever comes first sets HasConversionData and raises
 * ReceivedConversionData. Build metadata goes out separately, at once when Core is already
 * initialized and also on its InitializationSucceeded event. Destroying the component ends that
 * subscription.
 */
using System.Collections;
using System.Text.Json;
using Crumbleworks.Ads.Desktop;
using Crumbleworks.Engine;
using Selvane;
using Selvane.Analytics;
using Selvane.Logging;

namespace Crumbleworks.Ads.Analytics;

/// <summary>
/// Starts attribution, learns whether the install came from a campaign (its conversion data), records the
/// ad network, and sends build metadata to the attribution SDK.
/// </summary>
public class AttributionProvider : Component
{
    /// <summary>
    /// Holds the source from the last parsed answer that had a status; a failure leaves the stored
    /// value alone.
    /// </summary>
    public const string AdSourceKey = "LUMEX_ad_source";
    const float ConversionTimeoutSeconds = 10f;

    readonly DesktopAttributionSdk sdk = new();
    bool consent;
    bool subscribedToCore;

    /// <summary>Raised after conversion data or its failure (the time-out included) arrived.</summary>
    public event Action? ReceivedConversionData;

    /// <summary>
    /// Also true after a failure or time-out, so check ConversionData for null before reading it.
    /// </summary>
    public bool HasConversionData { get; private set; }
    public Dictionary<string, object?>? ConversionData { get; private set; }
    public bool Consent => consent;
    internal DesktopAttributionSdk Sdk => sdk;

    static IAppAnalyticsService? Analytics => Core.GetService<IAppAnalyticsService>();

    public void SetConsent(bool value)
    {
        // The SDK needs its own copy because it drops events and ad revenue while its Consent is
        // false.
        consent = value;
        sdk.Consent = value;
    }

    public void ChangeConsent(bool value) => SetConsent(value);

    public void Initialize(string appId, string devKey)
    {
        Log.Info("AttributionProvider :: Initialize");
        sdk.Init(devKey); // the app id is not passed on this platform
        // A missing service or id counts as empty, and then no customer id is set. This runs
        // before Start so that the id is in place when the SDK starts.
        string instanceId = Analytics?.AppInstanceId ?? "";
        if (instanceId.Length > 0) sdk.SetCustomerUserId(instanceId);
        // The SDK has no timer of its own, so it gets one built on this component's coroutines;
        // its answer comes back through onConversionDataSuccess.
        sdk.Start((delay, answer) => StartCoroutine(After(delay, answer)), onConversionDataSuccess);
        sdk.StartAdRevenue();
        StartCoroutine(ConversionTimeout());
        if (Core.IsInitialized) SendAdditionalData();
        Core.InitializationSucceeded += SendAdditionalData;
        subscribedToCore = true;
    }

    protected override void OnDestroy()
    {
        // Core's event would otherwise keep a reference to this destroyed component and go on
        // calling it.
        if (subscribedToCore) Core.InitializationSucceeded -= SendAdditionalData;
    }

    static IEnumerator After(TimeSpan delay, Action action)
    {
        yield return new WaitForSecondsRealtime((float)delay.TotalSeconds);
        action();
    }

    IEnumerator ConversionTimeout()
    {
        yield return new WaitForSecondsRealtime(ConversionTimeoutSeconds);
        // With the SDK's default delay of 1.5 seconds the answer is in long before these 10, and
        // nothing happens here.
        if (!HasConversionData) onConversionDataFail("time-out");
    }

    void SendAdditionalData()
    {
        try
        {
            // A version 1.2.3 gives "1.2.3 IS" with a mediation provider set and "1.2.3 AL"
            // without one.
            string tag = LUMEX.MediationProviderType is not null ? "IS" : "AL";
            var data = new Dictionary<string, string>
            {
                ["lumex"] = LUMEXVersion.Version + " " + tag,
                ["cp"] = LXCoreModules.VersionOf("cross-promo") + "," + LXCoreModules.VersionOf("cross-promo-zorvo"),
                ["ads"] = LXCoreModules.VersionOf("advertisements"),
                ["med"] = DesktopMediationSdk.PluginVersion,
            };
            sdk.SetAdditionalData(data);
        }
        catch (Exception e)
        {
            Log.Error($"AttributionProvider :: SendAdditionalData :: {e.Message}\n{e.StackTrace}");
        }
    }

    public void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters)
        => sdk.AttributeAndOpenStore(appId, campaign);

    public void SetUninstallToken(string token) => Log.Info("AttributionProvider :: SetUninstallToken");

#pragma warning disable IDE1006 // the SDK's callback names
    public void onConversionDataSuccess(string json)
    {
        try
        {
            ConversionData = ParseMap(json);
            IAppAnalyticsService? analytics = Analytics;
            if (ConversionData.TryGetValue("af_status", out object? status) && status is not null)
            {
                string source = "organic";
                // Only the exact text "Non-organic" with a media_source names a network: with "x"
                // the source is "x", while "Organic" or a missing media_source gives "organic".
                if (Equals(status, "Non-organic") && ConversionData.TryGetValue("media_source", out object? media) && media is not null)
                    source = media.ToString() ?? "organic";
                analytics?.SetUserProperty("ad_network", source);
                Preferences.SetString(AdSourceKey, source);
            }
            if (ConversionData.TryGetValue("campaign", out object? campaign) && campaign is not null)
                analytics?.SetUserProperty("campaign", campaign.ToString());
        }
        catch (Exception e)
        {
            Log.Warning($"AttributionProvider :: onConversionDataSuccess :: {e.Message}");
        }
        // Outside the try so that unreadable data still ends the wait and tells the subscribers.
        HasConversionData = true;
        ReceivedConversionData?.Invoke();
    }

    public void onConversionDataFail(string error)
    {
        Analytics?.SetUserProperty("ad_network", "unknown");
        HasConversionData = true;
        ReceivedConversionData?.Invoke();
    }

    public void onAppOpenAttribution(string data) => Log.Info("AttributionProvider :: onAppOpenAttribution :: " + data);
    public void onAppOpenAttributionFailure(string error) => Log.Info("AttributionProvider :: onAppOpenAttributionFailure :: " + error);
    public void onInviteLinkGenerated(string link) => Log.Info("AttributionProvider :: onInviteLinkGenerated :: " + link);
    public void onInviteLinkGeneratedFailure(string error) => Log.Info("AttributionProvider :: onInviteLinkGeneratedFailure :: " + error);
    public void onOpenStoreLinkGenerated(string link) => Log.Info("AttributionProvider :: onOpenStoreLinkGenerated :: " + link);
#pragma warning restore IDE1006

    static Dictionary<string, object?> ParseMap(string json)
    {
        var options = new JsonDocumentOptions { MaxDepth = 16 };
        using JsonDocument doc = JsonDocument.Parse(json, options);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("Conversion data is not an object.");
        // Nested objects and arrays are kept as raw JSON text, a string that outlives the disposed
        // document.
        return JsonMaps.ToMap(doc.RootElement, static e => e.GetRawText());
    }
}
