namespace Crumbleworks.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's console log. Everything below the framework logger ends here; listeners (tests, the
/// debug console) subscribe to <see cref="MessageLogged"/>.
/// </summary>
public static class EngineLog
{
    /// <summary>Raised on the logging thread for every message.</summary>
    public static event Action<LogLevel, string, object?>? MessageLogged;

    /// <summary>Echo to standard error; tests switch it off to keep their output readable.</summary>
    public static bool EchoToConsole { get; set; } = true;

    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    public static void Write(LogLevel level, string message, object? context = null)
    {
        if (EchoToConsole)
            Console.Error.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
        MessageLogged?.Invoke(level, message, context);
    }
}
