/*
 * Subscribes to the static EngineLog on construction and gathers messages that tests read through
 * Lines or Count; Dispose has to run, or the handler and the muted echo would outlive the test.
 */
using Crumbleworks.Engine.Diagnostics;

namespace Crumbleworks.Engine.Tests.Platform;

/// <summary>Collects engine log lines for the life of a test, with the console echo off.</summary>
sealed class LogCapture : IDisposable
{
    readonly bool _echo;
    readonly List<(LogLevel Level, string Message)> _lines = new();

    public LogCapture()
    {
        _echo = EngineLog.EchoToConsole;
        EngineLog.EchoToConsole = false;
        EngineLog.MessageLogged += OnLogged;
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        // Hands out a copy made under the lock, so a caller can enumerate it while another thread
        // logs.
        get { lock (_lines) return _lines.ToArray(); }
    }

    public int Count(LogLevel level) => Lines.Count(l => l.Level == level);

    void OnLogged(LogLevel level, string message, object? context)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLogged;
        EngineLog.EchoToConsole = _echo;
    }
}
