namespace Crumbleworks.Engine.Raylib;

/// <summary>
/// How a window run went. <see cref="FramesPerSecond"/> leaves out the first frame, which pays for
/// shader compiles and uploads.
/// </summary>
public readonly record struct WindowRunResult(int Frames, double Seconds, double FramesPerSecond, string? ScreenshotError);
