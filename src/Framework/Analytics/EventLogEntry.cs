namespace Selvane.Analytics;

/// <summary>One recorded event: when, which stand-in recorded it, its name and its parameters as text.</summary>
public sealed record EventLogEntry(DateTimeOffset Time, string Source, string Name, IReadOnlyDictionary<string, string> Parameters)
{
    public string? this[string parameter] => Parameters.TryGetValue(parameter, out var v) ? v : null;
}
