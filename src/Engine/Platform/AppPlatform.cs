namespace Crumbleworks.Engine.Platform;

/// <summary>The platform the game runs on. Desktop builds report the current operating system.</summary>
public enum AppPlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}
