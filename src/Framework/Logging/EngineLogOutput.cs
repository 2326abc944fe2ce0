using Crumbleworks.Engine.Diagnostics;

namespace Selvane.Logging;

/// <summary>Writes to the engine's console log at the level matching the severity.</summary>
public sealed class EngineLogOutput : ILoggerOutput
{
    public void Log(string message, uint priority, Severity severity) => Log(message, priority, severity, null);

    public void Log(string message, uint priority, Severity severity, object? context)
    {
        if ((severity & Severity.Error) != 0) EngineLog.Error(message, context);
        else if ((severity & Severity.Warning) != 0) EngineLog.Warning(message, context);
        else EngineLog.Info(message, context);
    }
}
