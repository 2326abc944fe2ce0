/*
 * Keeps its state in static members, so one set of values serves the whole process until Reset
 * clears it. Init only stores the app id, the locale and the callback; the next Pump marks the SDK
 * initialized and runs that callback on the thread that pumps. The remaining calls store or append
 * what they are given, to be read back later.
 */
namespace Crumbleworks.Ads.Desktop;

/// <summary>
/// The social-network SDK's desktop stand-in: initialization completes on the next call to
/// <see cref="Pump"/> (the facade pumps it every frame); the options it is given are recorded.
/// </summary>
public static class DesktopSocialSdk
{
    static Action? pendingCompletion;

    public static bool IsInitialized { get; private set; }
    public static string AppId { get; private set; } = "";
    public static string Locale { get; private set; } = "";
    public static IReadOnlyList<string>? DataProcessingOptions { get; private set; }
    public static bool? AdvertiserTrackingEnabled { get; private set; }
    public static List<string> Events { get; } = new();

    /// <summary>
    /// A second call before the next Pump replaces the waiting callback, so only the later one
    /// runs.
    /// </summary>
    public static void Init(string appId, bool cookie, bool logging, bool status, bool xfbml, bool frictionlessRequests, string locale, Action onComplete)
    {
        AppId = appId;
        Locale = locale;
        pendingCompletion = onComplete;
    }

    public static void SetDataProcessingOptions(IReadOnlyList<string> options) => DataProcessingOptions = options;
    public static void SetAdvertiserTrackingEnabled(bool enabled) => AdvertiserTrackingEnabled = enabled;
    public static List<(double Amount, string Currency)> Purchases { get; } = new();

    public static void LogAppEvent(string name) => Events.Add(name);

    public static void LogPurchase(double amount, string currency) => Purchases.Add((amount, currency));

    /// <summary>
    /// The callback leaves the field before it runs, so an Init made inside it stays waiting for
    /// the following Pump. IsInitialized is set first, so the callback already sees true.
    /// </summary>
    internal static void Pump()
    {
        if (pendingCompletion is null) return;
        Action done = pendingCompletion;
        pendingCompletion = null;
        IsInitialized = true;
        done();
    }

    internal static void Reset()
    {
        pendingCompletion = null;
        IsInitialized = false;
        AppId = "";
        Locale = "";
        DataProcessingOptions = null;
        AdvertiserTrackingEnabled = null;
        Events.Clear();
        Purchases.Clear();
    }
}
