/*
 * Takes one message with its priority and severity, optionally with a context object.
 */
namespace Selvane.Logging;

public interface ILoggerOutput
{
    void Log(string message, uint priority, Severity severity);
    void Log(string message, uint priority, Severity severity, object? context);
}
