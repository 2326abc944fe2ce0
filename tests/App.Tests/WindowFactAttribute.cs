namespace Crumbleworks.App.Tests;

/// <summary>
/// A test that needs a real window: it runs on the session's display, or on a virtual screen it starts
/// itself when Xvfb is installed; otherwise it is skipped, decided when tests are discovered.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!VirtualScreen.CanProvideDisplay(out string reason)) Skip = reason;
    }
}
