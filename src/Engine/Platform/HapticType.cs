/*
 * Names the kinds of pulse that Haptics records and announces.
 */
namespace Crumbleworks.Engine.Platform;

public enum HapticType
{
    Light,
    Medium,
    Heavy,
    Selection,
    Success,
    Warning,
    Failure,
}
