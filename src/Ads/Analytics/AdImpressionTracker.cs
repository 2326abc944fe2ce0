/*
 * Adds up ad revenue, reports the thresholds it passes and delivers impression records to a server
 * from a queue kept in preferences. Initialize loads the stored total and queue and has to run
 * before the first TrackImpression, which saves both and would otherwise overwrite them.
 * TrackImpression stores a record and starts the sending coroutine unless it is already running.
 * The coroutine posts the head of the list, waits longer after each failure and removes a record
 * only once it is accepted. The list and flags have no lock, because they are touched only on the
 * main thread.
 */
using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Crumbleworks.Ads.Desktop;
using Crumbleworks.Engine;
using Selvane;
using Selvane.Analytics;
using Selvane.Logging;
using Selvane.RemoteConfig;

namespace Crumbleworks.Ads.Analytics;

/// <summary>
/// Takes every paid impression: adds its revenue to the lifetime total and reports the thresholds the
/// total crosses, enriches the record with device and app identifiers, and uploads the records one at a
/// time, in arrival order, to the impression-collection server. Records wait in the preferences store
/// until the server has taken them, so none is lost across restarts. Main thread only.
/// </summary>
public sealed class AdImpressionTracker : Component
{
    public const string ServerVersion = "v1";
    /// <summary>
    /// An index into FbFloorValues, not an amount. Purchase signals go out for floors below it, so
    /// 1 (index 10) is the last that can send one and 1.5 (index 11) sends only the app event.
    /// </summary>
    public const int MaxFbEventFloor = 11;
    public const string LifetimeRevenueKey = "HC_LIFETIME_REVENUE";
    public const string ImpressionListKey = "MP_IMP_LIST";
    /// <summary>Local configuration: the server's base address, for example "https://host/".</summary>
    public const string ServerUrlKey = "impression_server_url";
    /// <summary>Local configuration: the path segment under "send-data/" for records of the current mediation, for example "mediation/".</summary>
    public const string MediationPathKey = "impression_mediation_path";
    /// <summary>Records of this mediation go straight under "send-data/".</summary>
    public const string LegacyMediationName = "legacy";

    /// <summary>
    /// Limits on the server's answer. A longer body is not parsed and deeper nesting ends in a
    /// JsonException; both are only logged, and the record still counts as delivered.
    /// </summary>
    const int MaxAnswerBytes = 64 * 1024;
    const int MaxAnswerDepth = 16;
    const int MaxStoredDepth = 64;

    // One client for every tracker: sockets are pooled, and a hung server cannot hold a request for ever.
    static readonly HttpClient http = new(new SocketsHttpHandler
    {
        // A POST is not repeated to another address.
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = TimeSpan.FromSeconds(20),
    };

    /// <summary>
    /// Both tables must stay in ascending order, because the loops over them stop at the first
    /// floor not reached. The leading 0 in FbFloorValues is a starting position and is not
    /// reported, since reporting begins one index above the current floor.
    /// </summary>
    static readonly double[] RevenueFloorValues = [0.1, 0.2, 0.3, 0.4, 0.5, 1, 2];
    static readonly double[] FbFloorValues = [0, 0.1, 0.2, 0.3, 0.4, 0.5, 0.6, 0.7, 0.8, 0.9, 1, 1.5, 2, 2.5, 3, 3.5, 4, 4.5, 5, 10, 20, 50];

    double lifetimeRevenue;
    readonly List<double> revenueFloors = new(RevenueFloorValues);
    /// <summary>
    /// Index of the next floor to report, whereas actualFbFloor is the index of the last floor
    /// reached.
    /// </summary>
    int actualFloor;
    readonly List<double> fbImpressionFloors = new(FbFloorValues);
    int actualFbFloor;
    List<Dictionary<string, object?>> impressionList = new();
    /// <summary>
    /// True while the coroutine runs. It keeps StartSending from starting a second loop, which
    /// would post the same head record twice.
    /// </summary>
    bool impressionSending;
    /// <summary>
    /// Failures since the last accepted upload; the cube of this number is the wait in seconds.
    /// </summary>
    float failCount;
    bool warnedNoServer;

    internal int Attempts { get; private set; }
    internal float FailCount => failCount;
    internal bool IsSending => impressionSending;
    internal int ActualFbFloor => actualFbFloor;
    internal IReadOnlyList<Dictionary<string, object?>> Pending => impressionList;

    public void Initialize()
    {
        lifetimeRevenue = GetLifetimeRevenue();
        actualFbFloor = 0;
        // The last floor at or below the total wins: 0.25 gives index 2, the floor 0.2. Floors up
        // to there count as done and are not reported in this run.
        for (int i = 0; i < fbImpressionFloors.Count; i++)
            if (fbImpressionFloors[i] <= lifetimeRevenue) actualFbFloor = i;
        impressionList = DeserializeImpressions();
        StartSending();
    }

    public double GetLifetimeRevenue()
    {
        string text = Preferences.GetString(LifetimeRevenueKey, "");
        // A stored NaN or infinity would poison every later sum, so it counts as unreadable.
        return double.TryParse(text, NumberStyles.Any, CultureInfo.InvariantCulture, out double value) && double.IsFinite(value) ? value : 0;
    }

    /// <summary>
    /// Written with the invariant culture because GetLifetimeRevenue parses with it; a decimal
    /// comma from the user's locale would not read back as the same number.
    /// </summary>
    public void SaveLifetimeRevenue() =>
        Preferences.SetString(LifetimeRevenueKey, lifetimeRevenue.ToString(CultureInfo.InvariantCulture));

    /// <param name="revenue">US dollars; null when the SDK reported none.</param>
    public void TrackImpression(IReadOnlyDictionary<string, object?>? impressionDict, string adMediation, double? revenue)
    {
        // Without a record nothing happens at all; even the revenue is not counted.
        if (impressionDict is null) return;

        // A missing or non-finite revenue adds nothing, but the impression is still queued and
        // uploaded.
        if (revenue is { } r && double.IsFinite(r)) lifetimeRevenue += r;
        // One impression can pass several floors: going from 0.05 to 0.35 reports 0.1, 0.2 and
        // 0.3, the first as "ad_revenue_over_0_1". The test is strict, so a total equal to a floor
        // does not report it yet.
        while (actualFloor < revenueFloors.Count && lifetimeRevenue > revenueFloors[actualFloor])
        {
            double floor = revenueFloors[actualFloor];
            actualFloor++;
            string name = "ad_revenue_over_" + floor.ToString(CultureInfo.InvariantCulture).Replace('.', '_');
            Core.GetService<IAppAnalyticsService>()?.LogEventOnce(name);
            if (RemoteSwitch("AF_TRACKING_IMPRESSION")) AttributionSdk?.SendEvent(name);
        }
        SaveLifetimeRevenue();

        // Until the remote configuration is loaded actualFbFloor stays put, so floors passed in
        // the meantime are reported by the first later call of this run that finds it loaded.
        if (Core.GetService<IRemoteConfigService>() is { IsRemoteConfigLoaded: true })
        {
            for (int i = actualFbFloor + 1; i < fbImpressionFloors.Count && lifetimeRevenue >= fbImpressionFloors[i]; i++)
            {
                actualFbFloor = i;
                DesktopSocialSdk.LogAppEvent(FbEventName(fbImpressionFloors[i]));
                if (actualFbFloor < MaxFbEventFloor && RemoteSwitch("FB_TRACKING_IMPRESSION") && DesktopSocialSdk.IsInitialized)
                {
                    DesktopSocialSdk.LogPurchase(0.1, "USD");
                    Log.Info("AdImpressionTracker :: TrackImpression :: purchase signal sent");
                }
            }
        }

        // Works on a copy, so the caller's dictionary is not changed. The fields set here replace
        // entries of the same name from the caller.
        var record = new Dictionary<string, object?>(impressionDict, StringComparer.Ordinal)
        {
            ["ad_mediation"] = adMediation,
            ["app_id"] = LUMEX.GetLocalParameter("appId"),
            ["attribution_id"] = DesktopAttributionSdk.GetAttributionId(),
            ["server_version"] = ServerVersion,
            ["event_timestamp"] = UnixSeconds(),
        };
        impressionList.Add(record);
        // Stored with a forced save before sending starts, so the record is already in the store
        // while its upload is under way.
        SerializeImpressions(impressionList, true);
        StartSending();
    }

    /// <summary>"ad_revenue_1_50_usd" for 1.5.</summary>
    internal static string FbEventName(double floor) =>
        "ad_revenue_" + floor.ToString("0.00", CultureInfo.InvariantCulture).Replace('.', '_') + "_usd";

    static DesktopAttributionSdk? AttributionSdk => LUMEX.Current?.Attribution?.Sdk;

    /// <summary>
    /// On only for the text "true" in any letter case; a missing service, key or value counts as
    /// off.
    /// </summary>
    static bool RemoteSwitch(string key)
    {
        var remote = Core.GetService<IRemoteConfigService>();
        return remote is not null && remote.RemoteConfig.TryGetValue(key, out string? value)
            && value is not null && value.ToUpperInvariant() == "TRUE";
    }

    static string UnixSeconds() => DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);

    // ---- the stored list ----

    public void SerializeImpressions(List<Dictionary<string, object?>> list, bool forceSave)
    {
        // An empty list removes the key, which DeserializeImpressions reads back as an empty list.
        if (list.Count == 0) Preferences.DeleteKey(ImpressionListKey);
        else Preferences.SetString(ImpressionListKey, JsonSerializer.Serialize(list));
        if (forceSave) Preferences.Save();
    }

    /// <summary>
    /// Gives an empty list when the stored text is missing, broken or not an array, and skips array
    /// items that are not objects, so a damaged store cannot stop Initialize.
    /// </summary>
    public List<Dictionary<string, object?>> DeserializeImpressions()
    {
        var list = new List<Dictionary<string, object?>>();
        string text = Preferences.GetString(ImpressionListKey, "");
        if (text.Length == 0) return list;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxStoredDepth });
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return list;
            foreach (JsonElement item in doc.RootElement.EnumerateArray())
                if (item.ValueKind == JsonValueKind.Object) list.Add(ToMap(item));
        }
        catch (JsonException e)
        {
            Log.Error("AdImpressionTracker :: DeserializeImpressions :: Can't Deserialize impression list :: " + e.Message);
            list.Clear();
        }
        return list;
    }

    /// <summary>
    /// Elements are cloned because a JsonElement belongs to its JsonDocument, which is disposed
    /// when parsing ends, while the records are serialized again much later.
    /// </summary>
    static Dictionary<string, object?> ToMap(JsonElement obj) => JsonMaps.ToMap(obj, static e => e.Clone());

    // ---- upload ----

    void StartSending()
    {
        // When one of these holds the records just stay queued; the next Initialize or
        // TrackImpression tries again.
        if (impressionSending || impressionList.Count == 0 || !ActiveAndAlive) return;
        if (!TryGetEndpoints(out _, out _))
        {
            // Without a server the records simply wait in the store.
            if (!warnedNoServer) Log.Warning("AdImpressionTracker :: no impression server configured; records are kept");
            warnedNoServer = true;
            return;
        }
        StartCoroutine(SendingImpressionData());
    }

    bool ActiveAndAlive => !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>
    /// Builds both upload addresses, or returns false when the server is not an absolute http or
    /// https address. Slashes are normalised: the path "/mediation/" gives
    /// "send-data/mediation/v1", an empty path gives "send-data/v1", the same as the legacy
    /// address.
    /// </summary>
    static bool TryGetEndpoints(out string legacy, out string mediation)
    {
        legacy = mediation = "";
        string server = LUMEX.GetLocalParameter(ServerUrlKey).Trim();
        if (!Uri.TryCreate(server, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return false;
        if (!server.EndsWith('/')) server += "/";
        string path = LUMEX.GetLocalParameter(MediationPathKey).Trim().Trim('/');
        legacy = server + "send-data/" + ServerVersion;
        mediation = server + "send-data/" + (path.Length > 0 ? path + "/" : "") + ServerVersion;
        return Uri.TryCreate(legacy, UriKind.Absolute, out _) && Uri.TryCreate(mediation, UriKind.Absolute, out _);
    }

    IEnumerator SendingImpressionData()
    {
        impressionSending = true;
        while (impressionList.Count > 0)
        {
            // Read again for each attempt, so a changed configuration applies to the next post. If
            // the server setting is gone the loop ends and the records wait.
            if (!TryGetEndpoints(out string legacy, out string mediation)) break;
            Dictionary<string, object?> record = impressionList[0];
            // Overwritten on each attempt, so it tells when this post was made, while
            // event_timestamp keeps the time of the impression.
            record["request_timestamp"] = UnixSeconds();
            byte[] body = JsonSerializer.SerializeToUtf8Bytes(record);
            bool isLegacy = record.TryGetValue("ad_mediation", out object? m) && m is string name && name == LegacyMediationName;
            Attempts++;
            // Post turns failed requests into answers, and the loop below checks once a frame, so
            // the main thread neither blocks on the network nor needs a try around Result.
            Task<UploadAnswer> send = Post(isLegacy ? legacy : mediation, body);
            while (!send.IsCompleted) yield return null;
            UploadAnswer answer = send.Result;
            if (!answer.Accepted)
            {
                // The waits are 1, 8, 27 and then 64 seconds. The refused record stays at the head
                // and is tried again, which keeps the arrival order but holds back the records
                // behind it.
                failCount += 1;
                yield return new WaitForSeconds(failCount * failCount * failCount);
                continue;
            }
            failCount = 0;
            // This only logs. Acceptance was settled by the HTTP status, so the record is removed
            // whatever the body says.
            ReadAnswer(answer);
            // Dictionaries compare by reference, so exactly the posted record goes; records that
            // TrackImpression appended during the upload remain.
            impressionList.Remove(record);
            SerializeImpressions(impressionList, false);
        }
        impressionSending = false;
    }

    protected override void OnDisable()
    {
        // Routines stop with the object; the next start must be able to run the loop again.
        impressionSending = false;
    }

    static void ReadAnswer(UploadAnswer answer)
    {
        if (answer.Body is null)
        {
            Log.Error("AdImpressionTracker :: SendingImpressionData :: Can't Deserialize server response :: " + answer.Error);
            return;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(answer.Body, new JsonDocumentOptions { MaxDepth = MaxAnswerDepth });
            JsonElement root = doc.RootElement;
            // Anything other than an object with a text "status" gives null here and is logged
            // below as a server error.
            string? status = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("status", out JsonElement s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
            if (status == "ok")
            {
                Log.Info("AdImpressionTracker :: SendingImpressionData :: OK");
                return;
            }
            string message = "";
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("message", out JsonElement msg))
                message = msg.ValueKind == JsonValueKind.String ? msg.GetString() ?? "" : msg.GetRawText();
            Log.Error("AdImpressionTracker :: SendingImpressionData :: Server Error :: " + message);
        }
        catch (JsonException e)
        {
            Log.Error("AdImpressionTracker :: SendingImpressionData :: Can't Deserialize server response :: " + e.Message);
        }
    }

    /// <summary>
    /// Accepted decides whether the record leaves the queue. An accepted answer with a null Body
    /// was too large to read, and Error then says so.
    /// </summary>
    readonly record struct UploadAnswer(bool Accepted, byte[]? Body, string Error);

    /// <summary>Never throws: a failed connection or a status other than 200 is an answer that was not accepted.</summary>
    static async Task<UploadAnswer> Post(string url, byte[] body)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using HttpResponseMessage response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK) return new UploadAnswer(false, null, "status " + (int)response.StatusCode);
            await using Stream stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            var buffer = new MemoryStream();
            // The send completes at the headers, so the body is still arriving here; reading it in
            // chunks lets the size limit end the download early.
            byte[] chunk = new byte[8192];
            int read;
            while ((read = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
            {
                buffer.Write(chunk, 0, read);
                // Accepted, but an answer this large is not read.
                if (buffer.Length > MaxAnswerBytes) return new UploadAnswer(true, null, "answer larger than " + MaxAnswerBytes + " bytes");
            }
            return new UploadAnswer(true, buffer.ToArray(), "");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or InvalidOperationException)
        {
            // HttpClient reports its timeout as a TaskCanceledException, so a slow server leads to
            // a retry like a failed connection does.
            return new UploadAnswer(false, null, e.Message);
        }
    }
}
