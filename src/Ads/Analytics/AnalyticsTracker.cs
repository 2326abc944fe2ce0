/*
 * Reports ad displays, fills and failures to the analytics service, leaving banners out of all
 * three. Displays and fills are logged at once; a failure goes through a coroutine that first
 * probes the network and drops the event when offline. The device check is separate: it works out
 * the screen diagonal from DisplayDpi and logs an event when the device isn't a tablet. Without a
 * registered analytics service nothing is logged.
 */
using System.Collections;
using Crumbleworks.Engine;
using Selvane;
using Selvane.Analytics;
using Selvane.Logging;

namespace Crumbleworks.Ads.Analytics;

/// <summary>Sends the ad funnel events (display, fill, failure) and the one-time device-class event.</summary>
public class AnalyticsTracker : Component
{
    /// <summary>Answers the connectivity probe; replaced in tests. True when the probe address answered.</summary>
    public static Func<string, Task<bool>> Probe { get; set; } = DefaultProbe;

    /// <summary>Physical pixel densities (horizontal, vertical) of the display, or null when unknown.</summary>
    public static Func<(float X, float Y)?> DisplayDpi { get; set; } = () => null;

    /// <summary>
    /// One shared client; its five-second limit bounds the wait in DefaultProbe, and running out
    /// shows up as TaskCanceledException.
    /// </summary>
    static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(5) };

    static IAppAnalyticsService? Analytics => Core.GetService<IAppAnalyticsService>();

    public void TrackDisplay(AdType adType, string placement)
    {
        if (adType == AdType.banner) return;
        IAppAnalyticsService? analytics = Analytics;
        if (analytics is null) return;
        analytics.LogEvent("ad", new Dictionary<string, object?> { ["ad_type"] = adType.ToString(), ["ad_location"] = placement });
        if (adType == AdType.rewarded)
            analytics.LogEvent("ad_video", new Dictionary<string, object?> { ["ad_location"] = placement });
    }

    public void TrackFill(AdType adType)
    {
        if (adType == AdType.banner) return;
        Analytics?.LogEvent("ad_fill", new Dictionary<string, object?> { ["ad_type"] = adType.ToString() });
    }

    public void TrackAdFail(AdType adType, string placement) => StartCoroutine(TrackAdFailRoutine(adType, placement));

    public IEnumerator TrackAdFailRoutine(AdType adType, string placement)
    {
        yield return Wait.EndOfFrame;
        if (adType == AdType.banner) yield break;
        string address = LUMEX.GetLocalParameter("connectivity_probe_url");
        Task<bool> probe = Probe(address);
        while (!probe.IsCompleted) yield return null;
        // The faulted and cancelled checks come first because reading Result on such a task would
        // throw.
        if (probe.IsFaulted || probe.IsCanceled || !probe.Result)
        {
            Log.Warning("No internet connection");
            yield break;
        }
        Analytics?.LogEvent("ad_fail", new Dictionary<string, object?> { ["ad_type"] = adType.ToString(), ["ad_location"] = placement });
    }

    public void TrackNoTablet()
    {
        if (IsTablet()) return;
        Analytics?.LogEventOnce("no_tablet");
    }

    public bool IsTablet()
    {
        (float X, float Y)? dpi = DisplayDpi();
        // An unknown or non-positive density gives false, which also avoids dividing by zero.
        if (dpi is not { } d || d.X <= 0 || d.Y <= 0) return false;
        // Pixels over density give inches: 2560 by 1600 at 320 is 8 by 5, diagonal about 9.4, a
        // tablet; 1920 by 1080 at 400 is about 5.5, not one.
        double h = Screen.Height / d.Y;
        double w = Screen.Width / d.X;
        return Math.Sqrt(h * h + w * w) >= 7.0;
    }

    public bool IsLimitedAdTracking() => false;

    static async Task<bool> DefaultProbe(string address)
    {
        // Rejects empty, relative and non-HTTP addresses without touching the network.
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return false;
        try
        {
            using HttpResponseMessage response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            return true; // any answer means the network is up; only transport errors count as offline
        }
        catch (HttpRequestException)
        {
            return false;
        }
        catch (TaskCanceledException)
        {
            return false;
        }
    }
}
