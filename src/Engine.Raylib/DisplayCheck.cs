namespace Crumbleworks.Engine.Raylib;

/// <summary>
/// Tells whether a window can open at all. On Linux the window library ends the process when there is
/// no display server, so we look before we try.
/// </summary>
public static class DisplayCheck
{
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        reason = "No display to open a window on: neither DISPLAY nor WAYLAND_DISPLAY is set.";
        return false;
    }
}
