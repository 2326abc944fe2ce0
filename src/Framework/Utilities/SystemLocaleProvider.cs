/*
 * Keeps one culture and one region for the process, derived from a locale name. Initialize takes
 * the name from the platform or from the caller, splits it into language and country, and resolves
 * the region and the culture separately, so one can fall back while the other succeeds. Until it
 * runs, the culture is invariant and the region is the system's, or US when that cannot be read.
 */
using System.Globalization;

namespace Selvane.Utilities;

/// <summary>The device locale, read once at start-up.</summary>
public static class SystemLocaleProvider
{
    public static CultureInfo CultureInfo { get; private set; } = CultureInfo.InvariantCulture;
    public static RegionInfo RegionInfo { get; private set; } = CurrentRegionOrNull() ?? new RegionInfo("US");

    /// <summary>Reads the platform's default locale (the POSIX locale variables, else the process's UI culture).</summary>
    public static void Initialize() => Initialize(PlatformLocaleName());

    /// <summary>
    /// Takes a locale name such as "pl_PL.UTF-8", "pl-PL" or "pl". A name that cannot be read leaves the
    /// current values in place.
    /// </summary>
    public static void Initialize(string? localeName)
    {
        if (!TrySplit(localeName, out string language, out string country)) return;

        RegionInfo? region = null;
        if (country.Length > 0)
        {
            try { region = new RegionInfo(country); } catch (ArgumentException) { }
        }
        // An unknown or absent country falls back to the system region, and to the value already
        // held only if that cannot be read either.
        RegionInfo = region ?? CurrentRegionOrNull() ?? RegionInfo;

        CultureInfo? culture = null;
        // The most exact culture is tried first: "pl_PL" asks for "pl-PL", then for "pl". If both
        // are unknown, the thread's current culture replaces the old value.
        if (country.Length > 0) culture = TryCulture(language + "-" + country);
        culture ??= TryCulture(language);
        CultureInfo = culture ?? CultureInfo.CurrentCulture;
    }

    /// <summary>Back to the values of a fresh process (tests).</summary>
    public static void Reset()
    {
        CultureInfo = CultureInfo.InvariantCulture;
        RegionInfo = CurrentRegionOrNull() ?? new RegionInfo("US");
    }

    static CultureInfo? TryCulture(string name)
    {
        try
        {
            // With predefinedOnly an unknown name throws instead of yielding a made-up culture,
            // and the caller can then move to its next fallback.
            var culture = CultureInfo.GetCultureInfo(name, predefinedOnly: true);
            return culture;
        }
        catch (CultureNotFoundException) { return null; }
        catch (ArgumentException) { return null; }
    }

    static RegionInfo? CurrentRegionOrNull()
    {
        try { return RegionInfo.CurrentRegion; } catch (Exception) { return null; }
    }

    static bool TrySplit(string? name, out string language, out string country)
    {
        language = country = "";
        if (string.IsNullOrWhiteSpace(name)) return false;
        string s = name.Trim();
        // Drops the encoding and modifier, so "pl_PL.UTF-8" becomes "pl_PL" and "C.UTF-8" becomes
        // "C", which is refused below.
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        if (s is "C" or "POSIX") return false;
        var parts = s.Split(['_', '-'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || !IsLetters(parts[0], 2, 3)) return false;
        language = parts[0].ToLowerInvariant();
        // The last part is read so that a script in the middle is passed over: "zh-Hant-TW" gives
        // "zh" and "TW". In "es-419" the last part is not two letters, so the country stays empty.
        if (parts.Length > 1 && IsLetters(parts[^1], 2, 2)) country = parts[^1].ToUpperInvariant();
        return true;
    }

    static bool IsLetters(string s, int min, int max)
    {
        if (s.Length < min || s.Length > max) return false;
        foreach (char c in s) if (!char.IsAsciiLetter(c)) return false;
        return true;
    }

    static string? PlatformLocaleName()
    {
        // The order is the POSIX precedence; a variable that is blank or names the C locale is
        // skipped in favour of the next.
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrWhiteSpace(value) && value != "C" && value != "POSIX" && !value.StartsWith("C.", StringComparison.Ordinal))
                return value;
        }
        var ui = CultureInfo.CurrentUICulture.Name;
        return string.IsNullOrEmpty(ui) ? null : ui;
    }
}
