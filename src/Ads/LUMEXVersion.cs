/*
 * Holds a version as a compile-time constant, copied into assemblies that use it.
 */
namespace Crumbleworks.Ads;

public static class LUMEXVersion
{
    public const string Version = "1.46.0";
}
