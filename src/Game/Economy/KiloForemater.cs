/*
 * Shortens whole numbers for display by repeated integer division, counting the divisions to pick
 * a suffix; digits are cut, never rounded up.
 */
using System.Globalization;

namespace Crumbleworks.Game.Economy;

/// <summary>The short money form: 9999, 10K, 12.3K, 1.5M. Only the last division's remainder shows, as one decimal.</summary>
public static class KiloForemater
{
    public const int step = 1000;
    public const int minValue = 10000;
    public const int decimalStep = 100;

    static readonly string[] suffixes = ["", "K", "M", "G", "T", "P", "E", "Z", "Y", "R", "Q"];

    public static string ToKiloFormat(int value)
    {
        // Negative amounts also leave here, written in full.
        if (value < minValue) return value.ToString(CultureInfo.InvariantCulture);
        int count = 0, remainder = 0;
        // The strict comparison leaves exactly 1000 undivided, so 1000000 becomes 1000K, not 1M.
        while (value > step)
        {
            remainder = value % step;
            value /= step;
            count++;
        }
        // Truncates: 19999 leaves remainder 999, tenth 9, giving 19.9K.
        int tenth = remainder / decimalStep;
        string whole = value.ToString(CultureInfo.InvariantCulture);
        return tenth > 0
            ? string.Concat(whole, ".", tenth.ToString(CultureInfo.InvariantCulture), suffixes[count])
            : string.Concat(whole, suffixes[count]);
    }
}
