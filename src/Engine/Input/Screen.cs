namespace Crumbleworks.Engine;

/// <summary>The drawing surface in pixels; the window host keeps it current, headless runs use the design size.</summary>
public static class Screen
{
    public static int Width => GameHost.RequireCurrent().ScreenWidth;
    public static int Height => GameHost.RequireCurrent().ScreenHeight;
}
