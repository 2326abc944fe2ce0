namespace Selvane.Logging;

/// <summary>Writes each message as one line to standard output.</summary>
public sealed class ConsoleOutput : ILoggerOutput
{
    public void Log(string message, uint priority, Severity severity) => Console.Out.WriteLine(message);

    public void Log(string message, uint priority, Severity severity, object? context) => Console.Out.WriteLine(message);
}
