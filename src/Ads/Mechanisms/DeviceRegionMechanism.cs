using System.Globalization;
using Crumbleworks.Engine;

namespace Crumbleworks.Ads.Mechanisms;

/// <summary>The device region: the locale's country as a two-letter code, empty when the locale names none.</summary>
public class DeviceRegionMechanism : Component
{
    public static string RegionOf(CultureInfo culture)
    {
        if (culture.Name.Length == 0) return "";
        try
        {
            return new RegionInfo(culture.Name).TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return "";
        }
    }

    public string GetDeviceRegion() => RegionOf(CultureInfo.CurrentCulture);
}
