using System.Globalization;

namespace Crumbleworks.Ads.Desktop;

/// <summary>
/// How the desktop mediation stand-in behaves: how long loads take, how often they fill, how long a
/// rewarded video runs and what an impression earns. Read from the local configuration's "desktop_ads_*" keys.
/// </summary>
public sealed record DesktopMediationSettings
{
    public const string InitDelayKey = "desktop_ads_init_delay";
    public const string LoadDelayKey = "desktop_ads_load_delay";
    public const string FillRateKey = "desktop_ads_fill_rate";
    public const string SeedKey = "desktop_ads_seed";
    public const string RewardedSecondsKey = "desktop_ads_rewarded_seconds";
    public const string RewardedRetryKey = "desktop_ads_rewarded_retry";
    public const string RevenueKey = "desktop_ads_revenue";

    /// <summary>Seconds of real time from start to the initialization answer.</summary>
    public double InitDelaySeconds { get; init; } = 0.5;
    /// <summary>Seconds of real time from a load request to its answer.</summary>
    public double LoadDelaySeconds { get; init; } = 2.0;
    /// <summary>Chance, 0 to 1, that a load finds an ad.</summary>
    public double FillRate { get; init; } = 0.9;
    /// <summary>Seed of the fill and revenue draws; null draws a different sequence every run.</summary>
    public int? Seed { get; init; }
    /// <summary>Length of a rewarded video: watched this long, it grants the reward.</summary>
    public double RewardedSeconds { get; init; } = 5.0;
    /// <summary>Seconds from the end of a rewarded video to the SDK's reward notice.</summary>
    public double RewardNoticeDelaySeconds { get; init; }
    /// <summary>Seconds before an unfilled rewarded video is looked for again.</summary>
    public double RewardedRetrySeconds { get; init; } = 5.0;
    /// <summary>Revenue of one impression in US dollars before a ±20 % spread; the banner earns a twentieth of it, the rewarded video twice.</summary>
    public double InterstitialRevenue { get; init; } = 0.012;

    /// <summary>The defaults, with every key that <paramref name="parameter"/> answers with a valid number put over them.</summary>
    public static DesktopMediationSettings FromParameters(Func<string, string> parameter)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        var d = new DesktopMediationSettings();
        return d with
        {
            InitDelaySeconds = Seconds(parameter(InitDelayKey), d.InitDelaySeconds),
            LoadDelaySeconds = Seconds(parameter(LoadDelayKey), d.LoadDelaySeconds),
            FillRate = Number(parameter(FillRateKey), out double fill) && fill >= 0 && fill <= 1 ? fill : d.FillRate,
            Seed = int.TryParse(parameter(SeedKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed) ? seed : null,
            RewardedSeconds = Seconds(parameter(RewardedSecondsKey), d.RewardedSeconds),
            RewardedRetrySeconds = Seconds(parameter(RewardedRetryKey), d.RewardedRetrySeconds),
            InterstitialRevenue = Number(parameter(RevenueKey), out double revenue) && revenue >= 0 ? revenue : d.InterstitialRevenue,
        };
    }

    static double Seconds(string text, double fallback) =>
        Number(text, out double value) && value >= 0 && value <= 3600 ? value : fallback;

    static bool Number(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
}
