using Selvane.Logging;

namespace Crumbleworks.Ads.Mediation;

/// <summary>
/// The mediation SDK's ad-quality companion. On the desktop there is no such SDK to reach, so this keeps
/// what the companion was given: the application key it was started with and the player's consent.
/// </summary>
public static class MediationAdQuality
{
    public static bool IsStarted { get; private set; }
    public static string AppKey { get; private set; } = "";
    public static bool? UserConsent { get; private set; }

    public static void Start(string appKey)
    {
        AppKey = appKey ?? "";
        IsStarted = true;
        Log.Info("MediationAdQuality :: Start");
    }

    public static void SetUserConsent(bool consent) => UserConsent = consent;

    internal static void Reset()
    {
        IsStarted = false;
        AppKey = "";
        UserConsent = null;
    }
}
