namespace Selvane.Utilities;

/// <summary>What the host hands to <see cref="Application.CacheRuntimeValues"/>; null keeps the current value.</summary>
public sealed record ApplicationRuntimeValues
{
    public string? DataPath { get; init; }
    public string? PersistentDataPath { get; init; }
    public string? TemporaryCachePath { get; init; }
    public string? StreamingAssetsPath { get; init; }
    public bool IsBatchMode { get; init; }
    public string? Identifier { get; init; }
    public bool? IsDevelopmentBuild { get; init; }
}
