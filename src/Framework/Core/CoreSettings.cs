using System.Reflection;
using Crumbleworks.Engine.Platform;

namespace Selvane;

/// <summary>What the host gives the framework core before it starts.</summary>
public sealed class CoreSettings
{
    public required IPreferencesStore Preferences { get; init; }
    /// <summary>Where patch files live; null uses <see cref="Utilities.Application.PersistentDataPath"/>.</summary>
    public string? PersistentDataPath { get; init; }
    /// <summary>The service classes to start; null scans <see cref="ServiceAssemblies"/> for them.</summary>
    public IReadOnlyList<Type>? ServiceTypes { get; init; }
    /// <summary>The assemblies scanned for services; null scans every loaded assembly outside the ignore list.</summary>
    public IReadOnlyList<Assembly>? ServiceAssemblies { get; init; }
    /// <summary>Supplies the core configuration text; null reads it with <see cref="ConfigTools.LoadConfigText"/>.</summary>
    public Func<string?>? ConfigTextLoader { get; init; }
    public bool PreferStreamingConfig { get; init; }
    /// <summary>The hash the stored patch is checked against; null uses the one compiled into the build.</summary>
    public string? ShippedConfigHash { get; init; }
}
