namespace Selvane.Utilities;

/// <summary>
/// Engine paths and flags copied once at start-up, so worker threads can read them without calling into
/// the engine.
/// </summary>
public static class Application
{
    public static string DataPath { get; private set; } = AppContext.BaseDirectory;
    public static string PersistentDataPath { get; private set; } = "";
    public static string TemporaryCachePath { get; private set; } = Path.GetTempPath();
    public static string StreamingAssetsPath { get; private set; } = Path.Combine(AppContext.BaseDirectory, "resources");
    public static bool IsBatchMode { get; private set; }
    /// <summary>The package identifier of the product.</summary>
    public static string Identifier { get; private set; } = "";
    /// <summary>Development builds show every severity by default; release builds only warnings and errors.</summary>
    public static bool IsDevelopmentBuild { get; private set; } =
#if DEBUG
        true;
#else
        false;
#endif

    public static void CacheRuntimeValues(ApplicationRuntimeValues values)
    {
        ArgumentNullException.ThrowIfNull(values);
        DataPath = values.DataPath ?? DataPath;
        PersistentDataPath = values.PersistentDataPath ?? PersistentDataPath;
        TemporaryCachePath = values.TemporaryCachePath ?? TemporaryCachePath;
        StreamingAssetsPath = values.StreamingAssetsPath ?? StreamingAssetsPath;
        IsBatchMode = values.IsBatchMode;
        Identifier = values.Identifier ?? Identifier;
        if (values.IsDevelopmentBuild is bool dev) IsDevelopmentBuild = dev;
    }
}
